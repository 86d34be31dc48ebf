namespace Skirmish.Tests.Common; public static class Fixture {}

namespace Skirmish.Desktop; static class Program { static void Main() {} }

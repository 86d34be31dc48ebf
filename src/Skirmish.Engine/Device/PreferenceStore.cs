using Microsoft.Extensions.Logging;
using Skirmish.Engine.Storage;

namespace Skirmish.Engine;

/// <summary>The current world's device store.</summary>
public static class PreferenceStore
{
    private static readonly WorldLocal<bool> s_SaveFailureLogged = new(() => false);

    private static DeviceStore Store => World.Current.Store;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>
    /// Writes the changes to disk; false when they did not get there (see <see cref="SaveFailure"/>). The caller
    /// decides what to do; the first failure of a session is logged as a warning, later ones only reported.
    /// </summary>
    public static bool Save()
    {
        var store = Store;
        if (store.Save()) return true;
        if (!s_SaveFailureLogged.Value)
        {
            s_SaveFailureLogged.Value = true;
            World.Current.Logger.ProgressNotSaved(store.SaveFailure);
        }
        return false;
    }

    /// <summary>Why the last save did not reach the disk, for the interface to show; null once one has.</summary>
    public static string? SaveFailure => Store.SaveFailure;

    /// <summary>Whether progress is being saved at all (read-only or memory-only stores keep it for this session).</summary>
    public static DeviceStoreMode Mode => Store.Mode;
}

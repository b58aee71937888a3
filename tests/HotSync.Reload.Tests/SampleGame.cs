using System.Reflection;
using Core;
using HotSync.Platform.Modules;
using HotSync.Platform.Scene;

namespace HotSync.Reload.Tests;

/// <summary>
/// Looks into the running sample game by reflection: its modules reach this assembly as bytes only, and
/// each generation's types are new types.
/// </summary>
internal static class SampleGame
{
    /// <summary>The game's scene object once it runs.</summary>
    public const string ObjectName = "Starfall";

    /// <summary>The entry behaviour of the running generation, or none.</summary>
    public static Behaviour? Entry => ActiveScene.Find(ObjectName)?.Behaviours.FirstOrDefault(b => b.GetType().FullName == "Starfall.Init");

    /// <summary>The running game's score component (its score, level and best score).</summary>
    public static Entity Score => Component("Starfall.Model.ScoreComponent");

    /// <summary>The running game's round component.</summary>
    public static Entity Round => Component("Starfall.Model.RoundComponent");

    /// <summary>The name of the theme the running view module was built with ("night", "dusk").</summary>
    public static string ThemeName
    {
        get
        {
            var theme = ModuleLoader.FindType("Starfall.View.Theme")!.GetProperty("Current", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
            return (string)theme.GetType().GetProperty("Name")!.GetValue(theme)!;
        }
    }

    public static int Get(this Entity entity, string field) => (int)entity.GetType().GetField(field)!.GetValue(entity)!;

    public static void Set(this Entity entity, string field, int value) => entity.GetType().GetField(field)!.SetValue(entity, value);

    private static Entity Component(string fullName)
    {
        var entry = Entry ?? throw new InvalidOperationException("The game is not running.");
        var scene = (Entity)entry.GetType().GetProperty("Scene")!.GetValue(entry)!;
        return scene.Components.Values.Single(c => c.GetType().FullName == fullName);
    }
}

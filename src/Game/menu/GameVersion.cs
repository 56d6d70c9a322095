using System.Reflection;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>The game's version as the build stamped it (the informational version: number, then "+commit" when known).</summary>
public static class GameVersion
{
    public static string Text { get; } = Short(
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown");

    // The build appends the whole commit id; seven of its digits name it well enough.
    static string Short(string v)
    {
        int plus = v.IndexOf('+');
        return plus >= 0 && v.Length > plus + 8 ? v[..(plus + 8)] : v;
    }
}

/// <summary>Writes the version on a menu label ("version 1.0.0+abc1234").</summary>
public class VersionLabel : Behaviour
{
    public Text? Label;

    protected override void Start()
    {
        if (Label != null) Label.Value = "version " + GameVersion.Text;
    }
}

using System.Runtime.CompilerServices;
using Furrowfield.Engine;

namespace Furrowfield.Game.Tests;

/// <summary>Scene files in these tests name the game's behaviours: make them known as the app does at start.</summary>
static class GameComponents
{
    [ModuleInitializer]
    internal static void Register() => ComponentTypes.RegisterAssembly(typeof(GameAssembly).Assembly);
}

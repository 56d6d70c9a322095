using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// State the game keeps for one run: one instance per runtime, made on first use, kept through scene loads and
/// gone with the run, so two runs (two tests on two threads) never see each other's. With no run there is nothing
/// to keep it in: a read sees the defaults and a write is dropped.
/// </summary>
public static class PerRun
{
    public static T Get<T>() where T : class, new() => Runtime.Current?.Service<T>() ?? new T();
}

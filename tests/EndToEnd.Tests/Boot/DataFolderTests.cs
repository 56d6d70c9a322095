using System.Diagnostics;
using Xunit;

namespace Furrowfield.EndToEnd.Tests.Boot;

/// <summary>One data folder, one running game: a second game on it is told so and stops before it touches the save.</summary>
public class DataFolderTests
{
    [Fact]
    public void A_second_game_on_a_folder_in_use_exits_2_naming_the_folder_and_the_first_game_and_the_save_is_intact()
    {
        using var game = new GameProcess();
        var first = game.Run("set-store TotalCoins 1000\nquit\n");
        Assert.True(first.ExitCode == 0, first.Output);

        // The first game plays on (a long wait) while the second starts on the same folder.
        string script = Path.Combine(game.Dir, "long.script");
        File.WriteAllText(script, "set-store TotalCoins 2000\nwait 100000\n");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--headless", "--frame-time", "0.001", "--script", script, "--data-dir", game.DataDir })
            psi.ArgumentList.Add(a);
        using var running = Process.Start(psi)!;
        var err = new System.Text.StringBuilder();
        using var playing = new ManualResetEventSlim();
        running.OutputDataReceived += (_, e) => { if (e.Data?.Contains("scene loaded") == true) playing.Set(); };
        running.ErrorDataReceived += (_, e) => { lock (err) err.AppendLine(e.Data); };
        running.BeginOutputReadLine();
        running.BeginErrorReadLine();
        try
        {
            Assert.True(playing.Wait(TimeSpan.FromSeconds(60)), "the first game never started playing: " + err);
            Assert.Equal(running.Id.ToString(), File.ReadAllText(Path.Combine(game.DataDir, "furrowfield.pid")).Trim());

            var second = game.Run("set-store TotalCoins 5\nquit\n");
            Assert.Equal(2, second.ExitCode);
            var refusal = Assert.Single(second.Output.Split('\n'), l => l.Contains("in use"));
            Assert.Contains($"the data folder {game.DataDir} is in use by another running game (process {running.Id})", refusal);
            Assert.False(running.HasExited, "the second game took the first one down");
        }
        finally
        {
            if (!running.HasExited) running.Kill();
            running.WaitForExit();
        }

        // The first game was killed: its claim went with it, and what it saved is there for the next game.
        var third = game.Run("expect-store TotalCoins 2000\nquit\n");
        Assert.True(third.ExitCode == 0, third.Output);
        Assert.DoesNotContain("in use", third.Output);
    }
}

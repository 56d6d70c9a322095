using System.Collections;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>The loading scene's controller: 2 seconds of game time, then the menu.</summary>
public class Loading : Behaviour
{
    bool enabledOnce;

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        // The scene before may have left the game crawling at 0.0001; the wait counts game time.
        Time.TimeScale = 1f;
        StartSequence(nameof(LoadMenu));
    }

    IEnumerator LoadMenu()
    {
        yield return new WaitGameSeconds(2f);
        Scenes.Load("menu");
    }
}

using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Sits in the boot scene ahead of everything that reads the store: brings an old store up to date, then checks
/// every saved value against what it means (see <see cref="SavedValues"/>).
/// </summary>
public class StoreUpgrade : Behaviour
{
    protected override void OnCreate()
    {
        SaveKeys.UpgradeStore(SavedValues.IsLevel);
        SavedValues.CheckAll();
    }
}

using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Sits in the boot scene ahead of everything that reads the store, and brings an old store up to date.</summary>
public class StoreUpgrade : Behaviour
{
    protected override void OnCreate() => SaveKeys.UpgradeStore();
}

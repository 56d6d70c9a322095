using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Tells the player in words that progress is not reaching the disk (a full disk, a read-only or locked save): on
/// the menu and the level's end panels, while the store cannot write, gone once what it held is saved.
/// </summary>
public class SaveTroubleNotice : Behaviour
{
    /// <summary>What shows and hides with the message (its box).</summary>
    public SceneObject? Box;
    public Text? Message;

    /// <summary>The words for each reason the store gives, null when it writes.</summary>
    public static string? Words(StoreTrouble trouble) => trouble switch
    {
        StoreTrouble.DiskFull => "Progress can't be saved: the disk is full",
        StoreTrouble.ReadOnly => "Progress can't be saved: the save folder is read-only",
        StoreTrouble.Locked => "Progress can't be saved: another program holds the save file",
        StoreTrouble.CannotWrite => "Progress can't be saved: the save file can't be written",
        _ => null,
    };

    protected override void OnEnable() => Show();

    protected override void Update() => Show();

    void Show()
    {
        string? words = Words(SaveStore.Trouble);
        if (Message != null && words != null) Message.Value = words;
        if (Box != null && Box.Active != (words != null)) Box.Switch(words != null);
    }
}

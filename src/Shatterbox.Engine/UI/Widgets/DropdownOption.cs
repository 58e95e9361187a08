using Shatterbox.Engine.UI.Events;
namespace Shatterbox.Engine.UI.Widgets;

/// <summary>One entry of a <see cref="Dropdown"/>: its text and an optional picture.</summary>
[Serializable]
public sealed class DropdownOption
{
    public string text = string.Empty;

    public Sprite? image;

    public DropdownOption()
    {
    }

    public DropdownOption(string text, Sprite? image = null)
    {
        this.text = text ?? throw new ArgumentNullException(nameof(text));
        this.image = image;
    }

    public override string ToString() => text;
}

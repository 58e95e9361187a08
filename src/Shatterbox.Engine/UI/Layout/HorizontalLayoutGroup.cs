using Shatterbox.Engine.UI;
namespace Shatterbox.Engine.UI.Layout;

/// <summary>Puts the children side by side, left to right in sibling order, <see cref="LinearLayoutGroup.spacing"/>
/// apart; with <see cref="LinearLayoutGroup.childControlWidth"/> they share the padded width equally.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    private protected override int Axis => 0;
}

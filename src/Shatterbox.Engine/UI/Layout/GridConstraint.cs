namespace Shatterbox.Engine.UI.Layout;

public enum GridConstraint
{
    /// <summary>As many columns as fit the padded width (at least one).</summary>
    Flexible,

    /// <summary><see cref="GridLayoutGroup.constraintCount"/> columns.</summary>
    FixedColumnCount,

    /// <summary><see cref="GridLayoutGroup.constraintCount"/> rows; columns grow as needed.</summary>
    FixedRowCount,
}

using System.Numerics;
using System.Text;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;

namespace Shatterbox.Engine.UI.Widgets;

/// <summary>A single-line text input drawn in its rectangle. A press on it starts editing (it becomes the
/// selected element); typed characters (<see cref="Input.inputString"/>, control characters dropped) are
/// inserted at the caret, backspace and delete remove one character, left, right, home and end move the
/// caret. Enter ends the edit with <see cref="onSubmit"/> then <see cref="onEndEdit"/>; a press elsewhere or
/// Escape ends it with <see cref="onEndEdit"/> only. Every change of <see cref="text"/>, typed or set by
/// code, raises <see cref="onValueChanged"/>. Text wider than the box scrolls to keep the caret visible.</summary>
public sealed class InputField : Selectable, IUiDrawable
{
    [NonCopied] private readonly List<TextLayout.Line> lines = [];
    [NonCopied] private readonly StringBuilder editBuffer = new();
    [NonCopied] private bool focused;
    [NonCopied] private int caret;
    [NonCopied] private float scroll;

    private string textField = string.Empty;

    /// <summary>Shown in <see cref="placeholderColor"/> while the text is empty.</summary>
    public string placeholder = string.Empty;

    /// <summary>Maximum number of characters; 0 means no limit.</summary>
    public int characterLimit;

    public Font font = Font.Default;

    public int fontSize = 14;

    public Color textColor = new(0.1f, 0.1f, 0.1f, 1f);

    public Color placeholderColor = new(0.45f, 0.45f, 0.5f, 1f);

    public Color backgroundColor = Color.White;

    public Color caretColor = new(0.1f, 0.1f, 0.1f, 1f);

    public float cornerRadius = 3f;

    [NonCopied] public readonly UIEvent<string> onValueChanged = new();

    /// <summary>Raised with the text when an edit ends (Enter, a press elsewhere, Escape, deactivation).</summary>
    [NonCopied] public readonly UIEvent<string> onEndEdit = new();

    /// <summary>Raised with the text when Enter ends the edit, before <see cref="onEndEdit"/>.</summary>
    [NonCopied] public readonly UIEvent<string> onSubmit = new();

    public string text
    {
        get => textField;
        set => SetText(value ?? string.Empty, notify: true);
    }

    /// <summary>True while the field is being edited.</summary>
    public bool isFocused => focused;

    /// <summary>Caret index into <see cref="text"/> (0 = before the first character).</summary>
    public int caretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, textField.Length);
    }

    bool IUiDrawable.BlocksPointer => true;

    public void SetTextWithoutNotify(string input) => SetText(input ?? string.Empty, notify: false);

    /// <summary>Starts editing from code, as a press on the field would.</summary>
    public void ActivateInputField()
    {
        if (IsInteractable()) UIInput.SetSelectedGameObject(gameObject);
    }

    /// <summary>Ends the edit (raising <see cref="onEndEdit"/>) when the field is being edited.</summary>
    public void DeactivateInputField()
    {
        if (UIInput.currentSelectedGameObject == owner) UIInput.SetSelectedGameObject(null);
        else EndEdit();
    }

    internal override void OnSelect()
    {
        if (!IsInteractable()) return;
        focused = true;
        caret = textField.Length;
    }

    internal override void OnDeselect() => EndEdit();

    private void EndEdit()
    {
        if (!focused) return;
        focused = false;
        onEndEdit.Invoke(textField);
    }

    private void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == textField) return;
        textField = value;
        caret = Math.Clamp(caret, 0, value.Length);
        if (notify) onValueChanged.Invoke(value);
    }

    /// <summary>Applies this frame's keyboard input; called by the interface for the selected field.</summary>
    internal void ProcessKeyboard()
    {
        if (!focused || !IsInteractable()) return;
        editBuffer.Clear().Append(textField);
        int c = caret;
        foreach (char ch in Input.inputString)
        {
            if (char.IsControl(ch)) continue;
            if (characterLimit > 0 && editBuffer.Length >= characterLimit) break;
            editBuffer.Insert(c++, ch);
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && c > 0)
        {
            int n = c >= 2 && char.IsSurrogatePair(editBuffer[c - 2], editBuffer[c - 1]) ? 2 : 1;
            editBuffer.Remove(c - n, n);
            c -= n;
        }
        if (Input.GetKeyDown(KeyCode.Delete) && c < editBuffer.Length)
        {
            int n = c + 1 < editBuffer.Length && char.IsSurrogatePair(editBuffer[c], editBuffer[c + 1]) ? 2 : 1;
            editBuffer.Remove(c, n);
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow) && c > 0) c -= c >= 2 && char.IsSurrogatePair(editBuffer[c - 2], editBuffer[c - 1]) ? 2 : 1;
        if (Input.GetKeyDown(KeyCode.RightArrow) && c < editBuffer.Length) c += c + 1 < editBuffer.Length && char.IsSurrogatePair(editBuffer[c], editBuffer[c + 1]) ? 2 : 1;
        if (Input.GetKeyDown(KeyCode.Home)) c = 0;
        if (Input.GetKeyDown(KeyCode.End)) c = editBuffer.Length;

        if (editBuffer.Length != textField.Length || !editBuffer.Equals(textField.AsSpan()))
        {
            caret = c;
            SetText(editBuffer.ToString(), notify: true);
        }
        caret = Math.Clamp(c, 0, textField.Length);

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            onSubmit.Invoke(textField);
            UIInput.SetSelectedGameObject(null);
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            UIInput.SetSelectedGameObject(null);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EndEdit();
    }

    void IUiDrawable.Draw(IUiRenderer renderer, ScreenRect rect, float scale)
    {
        var tint = currentTint;
        renderer.FillRect(rect, UiMath.Multiply(backgroundColor, tint), cornerRadius * scale);
        if (focused) renderer.DrawRectOutline(rect, new Color(0.26f, 0.55f, 0.95f, 1f), Math.Max(1f, 1.5f * scale), cornerRadius * scale);
        float pad = 6f * scale;
        var box = UiMath.Inset(rect, pad, pad, 0, 0);
        float size = Math.Max(1, fontSize) * scale;
        renderer.PushClip(box);
        if (textField.Length == 0)
        {
            scroll = 0;
            if (!focused && placeholder.Length > 0)
                Text.Draw(renderer, box, scale, placeholder, font, fontSize, TextAnchor.MiddleLeft, false, 1f, UiMath.Multiply(placeholderColor, tint), lines);
        }
        else
        {
            float caretX = renderer.MeasureText(font, textField.AsSpan(0, caret), size);
            if (caretX - scroll > box.width) scroll = caretX - box.width;
            if (caretX < scroll) scroll = caretX;
            var textBox = new ScreenRect(box.x - scroll, box.y, box.width + scroll + size, box.height);
            Text.Draw(renderer, textBox, scale, textField, font, fontSize, TextAnchor.MiddleLeft, false, 1f, UiMath.Multiply(textColor, tint), lines);
        }
        if (focused && (GameTime.realtimeSinceStartup % 1f) < 0.6f)
        {
            float x = box.x - scroll + renderer.MeasureText(font, textField.AsSpan(0, Math.Min(caret, textField.Length)), size);
            renderer.FillRect(new ScreenRect(x, rect.center.Y - size * 0.6f, Math.Max(1f, scale), size * 1.2f), caretColor, 0f);
        }
        renderer.PopClip();
    }
}

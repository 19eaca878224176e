/*
 * Turns a frame's keys and typed text into edits of the focused field. ProcessKeyboard handles the
 * keys that may end the edit first, then Control shortcuts or typing, then deletion and caret
 * keys. Edits change the text through SetText, which clamps both selection ends and notifies
 * listeners, and then place the caret with MoveCaret. The selection is the span between
 * CaretPosition and SelectionAnchor, in either order, so edits read it through SelectionRange.
 */
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Services;

namespace Mirebolt.Platform.UI;

public sealed partial class InputField
{
    /// <summary>Applies this frame's keys and typed text; the UI system calls it on the focused field.</summary>
    internal void ProcessKeyboard()
    {
        var control = Input.GetKey(Key.Control);
        var shift = Input.GetKey(Key.Shift);

        if (Input.GetKeyDown(Key.Enter))
        {
            // Deactivating first makes OnEndEdit run before OnSubmit; returning keeps the frame's
            // other keys from editing a field that has lost focus.
            DeactivateInputField();
            OnSubmit.Invoke(_text);
            return;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(Key.Tab))
        {
            UiSystem.FocusNext(this, backwards: shift);
            return;
        }

        // While Control is held, typed text is ignored, so a shortcut's letter can't land in the
        // field.
        if (control)
        {
            if (Input.GetKeyDown(Key.A)) SelectAll();
            if (Input.GetKeyDown(Key.C)) Copy();
            if (Input.GetKeyDown(Key.X))
            {
                // Copy must come first, since deleting collapses the selection. A password is
                // neither copied nor deleted here.
                Copy();
                if (ContentType != ContentType.Password) DeleteSelection();
            }
            if (Input.GetKeyDown(Key.V)) Insert(PlatformServices.Current.Clipboard.GetText());
        }
        else if (Input.TypedText.Length > 0)
        {
            Insert(Input.TypedText);
        }

        if (Input.GetKeyDown(Key.Backspace)) DeleteBackward();
        if (Input.GetKeyDown(Key.Delete)) DeleteForward();
        // Without Shift, an arrow collapses a selection to its near edge: from 2..5, Left goes to
        // 2 and Right to 5. MoveCaret clamps steps past either end.
        if (Input.GetKeyDown(Key.Left)) MoveCaret(HasSelection && !shift ? Math.Min(CaretPosition, SelectionAnchor) : CaretPosition - 1, shift);
        if (Input.GetKeyDown(Key.Right)) MoveCaret(HasSelection && !shift ? Math.Max(CaretPosition, SelectionAnchor) : CaretPosition + 1, shift);
        if (Input.GetKeyDown(Key.Home)) MoveCaret(0, shift);
        if (Input.GetKeyDown(Key.End)) MoveCaret(_text.Length, shift);
    }

    /// <summary>Puts text at the caret in place of the selection, keeping only what the content type allows.</summary>
    public void Insert(string typed)
    {
        if (ReadOnly) return;
        var allowed = new System.Text.StringBuilder();
        foreach (var c in typed)
            if (Accepts(c, allowed)) allowed.Append(c);
        if (allowed.Length == 0) return;
        var (start, end) = SelectionRange();
        // The selected characters are about to go, so they free room: limit 10, length 8 and 3
        // selected leave 10 - (8 - 3) = 5.
        var room = CharacterLimit > 0 ? CharacterLimit - (_text.Length - (end - start)) : int.MaxValue;
        if (room <= 0) return;
        var insert = allowed.ToString();
        if (insert.Length > room) insert = insert[..room];
        SetText(_text[..start] + insert + _text[end..], notify: true);
        MoveCaret(start + insert.Length, extend: false);
    }

    /// <summary>
    /// Judges a character by what will stand before it: the text left of the selection plus the
    /// characters already accepted. Pasting "1.2.3" into an empty decimal field thus gives "1.23",
    /// and a minus passes only at the very front.
    /// </summary>
    bool Accepts(char c, System.Text.StringBuilder sofar)
    {
        if (char.IsControl(c)) return false;
        var before = _text[..SelectionRange().Start] + sofar;
        return ContentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || c == '-' && before.Length == 0,
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || c == '-' && before.Length == 0 || c is '.' or ',' && !before.Contains('.') && !before.Contains(','),
            ContentType.EmailAddress => !char.IsWhiteSpace(c),
            _ => true,
        };
    }

    void Copy()
    {
        if (ContentType == ContentType.Password || !HasSelection) return;
        var (start, end) = SelectionRange();
        PlatformServices.Current.Clipboard.SetText(_text[start..end]);
    }

    void DeleteBackward()
    {
        if (ReadOnly) return;
        if (HasSelection)
        {
            DeleteSelection();
            return;
        }
        if (CaretPosition == 0) return;
        // With the caret at 3 in "abcd", index 2 goes, leaving "abd" and the caret at 2.
        var at = CaretPosition - 1;
        SetText(_text.Remove(at, 1), notify: true);
        MoveCaret(at, extend: false);
    }

    void DeleteForward()
    {
        if (ReadOnly) return;
        if (HasSelection)
        {
            DeleteSelection();
            return;
        }
        if (CaretPosition >= _text.Length) return;
        var at = CaretPosition;
        SetText(_text.Remove(at, 1), notify: true);
        // The index stays the same, but the call also renews CaretMovedAt.
        MoveCaret(at, extend: false);
    }

    void DeleteSelection()
    {
        if (ReadOnly || !HasSelection) return;
        // Read before SetText, which may clamp the caret and the anchor to the shorter text.
        var (start, end) = SelectionRange();
        SetText(_text[..start] + _text[end..], notify: true);
        MoveCaret(start, extend: false);
    }

    (int Start, int End) SelectionRange() => (Math.Min(CaretPosition, SelectionAnchor), Math.Max(CaretPosition, SelectionAnchor));
}

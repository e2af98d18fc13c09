using Flipside.Platform;

namespace Flipside;

// The editor's questions: leaving with changes not saved, and a group's name typed into a text field. While one is
// open it has the keys, the pad and the pointer to itself.
public sealed partial class EditorView
{
    private sealed class Modal
    {
        public required string Kind;
        public required string Title;
        public string Text = "";
        public string Field = "";
        public bool HasField;
        // The name shown at first is chosen whole, as a text field gives it: typing replaces it.
        public bool FieldChosen = true;
        public List<Action> Buttons = new();
        public int Focus;
    }

    private void AskLeave() => AskLeave(quit: false);

    /// <summary>The window's close button was pressed with changes not saved: the same question, and then the game
    /// quits.</summary>
    internal void AskQuit()
    {
        if (_dialog is { Kind: "Quit" }) return;
        AskLeave(quit: true);
    }

    private void AskLeave(bool quit)
    {
        _quitting = quit;
        if (!Course.Unsaved) { Leave(); return; }
        string leave = quit ? "quit" : "leave";
        _dialog = new Modal
        {
            Kind = quit ? "Quit" : "Leave",
            Title = quit ? "Quit Flipside?" : "Leave the editor?",
            Text = "The course has changes that are not saved.",
            Buttons =
            {
                new($"Save and {leave}", "", () => { Save(); if (!Course.Unsaved) Leave(); else _dialog = null; }, () => Course.Problems.Count == 0),
                new($"{(quit ? "Quit" : "Leave")} without saving", "", Leave),
                new("Stay", "", () => { _dialog = null; _quitting = false; }),
            },
        };
        _dialog.Focus = Course.Problems.Count == 0 ? 0 : 2;
    }

    private void Leave()
    {
        _dialog = null;
        _check?.Cancel();
        EditorScene.Session = null;
        if (session!.QuitOnLeave || _quitting) { Runtime.Quit(); return; }
        var flow = GameManager.current;
        if (flow != null && !flow.IsDestroyed) flow.startMainMenuLevel(null);
        else Runtime.Scenes.Load((int)Scenes.MainMenu);
    }

    private void OpenRename()
    {
        int g = session!.Cursor.Group;
        _dialog = new Modal
        {
            Kind = "Rename",
            Title = "Name the group",
            Text = "Type its name, then Enter.",
            Field = Course.Groups[g].Name,
            HasField = true,
        };
        _dialog.Buttons.Add(new("Rename", "", () =>
        {
            if (!Course.RenameGroup(g, _dialog!.Field, out var why) && why != null) { Say(why); return; }
            _dialog = null;
        }));
        _dialog.Buttons.Add(new("Cancel", "", () => _dialog = null));
    }

    private void UpdateDialog(InputState input)
    {
        var d = _dialog!;
        if (d.HasField)
        {
            foreach (char c in input.Typed)
            {
                if (char.IsControl(c)) continue;
                if (d.FieldChosen) { d.Field = ""; d.FieldChosen = false; }
                if (d.Field.Length < 60) d.Field += c;
            }
            if (Pressed(input, Key.Backspace) && d.Field.Length > 0)
            {
                d.Field = d.FieldChosen ? "" : d.Field[..^1];
                d.FieldChosen = false;
            }
            if (input.WasKeyPressed(Key.Left) || input.WasKeyPressed(Key.Right) || input.WasKeyPressed(Key.End)) d.FieldChosen = false;
        }
        if (input.WasKeyReleased(Key.Escape) || input.WasKeyReleased(Key.PadEast)) { _dialog = null; return; }
        // In a text field the arrows belong to the text; the pad (or Tab) goes from button to button.
        if (Pressed(input, Key.PadLeft) || Pressed(input, Key.StickLeft) || !d.HasField && (Pressed(input, Key.Left) || Pressed(input, Key.Up)))
            d.Focus = (d.Focus + d.Buttons.Count - 1) % d.Buttons.Count;
        if (Pressed(input, Key.PadRight) || Pressed(input, Key.StickRight) || input.WasKeyPressed(Key.Tab) || !d.HasField && (Pressed(input, Key.Right) || Pressed(input, Key.Down)))
            d.Focus = (d.Focus + 1) % d.Buttons.Count;
        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.PadSouth) || !d.HasField && input.WasKeyPressed(Key.Space))
        {
            var b = d.Buttons[d.HasField && input.WasKeyPressed(Key.Enter) ? 0 : d.Focus];
            if (b.On) b.Run();
            return;
        }
        if (input.PointerReleased)
        {
            var rects = DialogButtonRects(d);
            for (int i = 0; i < rects.Length; i++)
                if (rects[i].Contains(input.PointerPosition) && d.Buttons[i].On) { d.Buttons[i].Run(); return; }
        }
    }
}

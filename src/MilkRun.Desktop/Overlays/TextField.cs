using System.Globalization;
using Raylib_cs;

namespace MilkRun.Desktop.Overlays;

/// <summary>
/// A one-line text field as on any desktop: a caret moved by Left, Right, Home and End (a word at a time with
/// Ctrl), Backspace and Delete (a word with Ctrl) that repeat while held, Ctrl+V to paste. It works in whole
/// characters as the player sees them (grapheme clusters). Every change is put to a rule first: a text it
/// refuses is not taken, and its sentence is kept in <see cref="message"/> to show.
/// </summary>
/// <param name="refuse">The sentence that refuses a text the field would hold, or null when it may hold it.</param>
/// <param name="refuseTyped">The sentence that refuses a typed code point that is no character at all, or null.</param>
public sealed class TextField(Func<string, string?> refuse, Func<int, string?> refuseTyped)
{
    /// <summary>How long an editing key is held before it repeats, and how often it repeats then, seconds.</summary>
    public const float REPEAT_DELAY_SECONDS = 0.45f;
    public const float REPEAT_EVERY_SECONDS = 0.035f;

    private static readonly KeyboardKey[] Repeating = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

    private KeyboardKey _repeatKey;
    private float _heldSeconds;
    private float _repeatDue;

    public string text { get; private set; } = "";

    /// <summary>Where the caret stands, in UTF-16 units from the start; always between two characters.</summary>
    public int caret { get; private set; }

    /// <summary>Why the last change was refused; null after a change that was taken.</summary>
    public string? message { get; set; }

    /// <summary>Replaces the text, caret at its end; no rule is asked.</summary>
    public void Set(string value)
    {
        text = value;
        caret = value.Length;
        message = null;
    }

    /// <summary>Puts text in at the caret when the rule takes the result; answers whether it did.</summary>
    public bool Insert(string value)
    {
        if (value.Length == 0)
            return true;
        string next = text[..caret] + value + text[caret..];
        if (refuse(next) is { } why)
        {
            message = why;
            return false;
        }
        // The caret goes after what was put in, on a character's boundary even when the insert joined the one before.
        int after = caret + value.Length;
        text = next;
        caret = Boundaries(next).Where(b => b >= after).DefaultIfEmpty(next.Length).First();
        message = null;
        return true;
    }

    /// <summary>Pastes the clipboard's text: one line (a final line break is dropped), or nothing if the rule refuses it.</summary>
    public bool Paste(string? clipboard)
    {
        if (string.IsNullOrEmpty(clipboard))
            return false;
        return Insert(clipboard.TrimEnd('\r', '\n'));
    }

    public void Backspace(bool word = false)
    {
        int from = word ? WordStartBefore(caret) : Previous(caret);
        Remove(from, caret);
        caret = from;
    }

    public void Delete(bool word = false)
    {
        int to = word ? WordEndAfter(caret) : Next(caret);
        Remove(caret, to);
    }

    public void Left(bool word = false) => caret = word ? WordStartBefore(caret) : Previous(caret);

    public void Right(bool word = false) => caret = word ? WordEndAfter(caret) : Next(caret);

    public void Home() => caret = 0;

    public void End() => caret = text.Length;

    /// <summary>One frame of keys: typed characters, the editing keys with their repeat, Ctrl+V.</summary>
    public void Update(OverlayInput input, float frameSeconds, Func<string?> clipboard)
    {
        foreach (var c in input.typed)
        {
            if (refuseTyped(c) is { } why)
                message = why;
            else if (c >= 32 && c != 127)
                Insert(char.ConvertFromUtf32(c));
        }
        bool word = input.control;
        if (input.control && input.KeyDown(KeyboardKey.V))
            Paste(clipboard());
        foreach (var key in Repeating)
            for (int i = input.Presses(key); i > 0; i--)
                Apply(key, word);
        if (input.KeyDown(KeyboardKey.Home))
            Home();
        if (input.KeyDown(KeyboardKey.End))
            End();
        Repeat(input, frameSeconds, word);
    }

    private void Repeat(OverlayInput input, float frameSeconds, bool word)
    {
        // The newest editing key pressed repeats while it stays down.
        foreach (var key in Repeating)
        {
            if (!input.KeyDown(key))
                continue;
            _repeatKey = key;
            _heldSeconds = 0f;
            _repeatDue = REPEAT_DELAY_SECONDS;
        }
        if (_repeatKey == KeyboardKey.Null || input.KeyDown(_repeatKey))
            return;
        if (!input.Held(_repeatKey))
        {
            _repeatKey = KeyboardKey.Null;
            return;
        }
        _heldSeconds += frameSeconds;
        while (_heldSeconds >= _repeatDue)
        {
            Apply(_repeatKey, word);
            _repeatDue += REPEAT_EVERY_SECONDS;
        }
    }

    private void Apply(KeyboardKey key, bool word)
    {
        switch (key)
        {
            case KeyboardKey.Backspace: Backspace(word); break;
            case KeyboardKey.Delete: Delete(word); break;
            case KeyboardKey.Left: Left(word); break;
            case KeyboardKey.Right: Right(word); break;
        }
    }

    private void Remove(int from, int to)
    {
        if (to <= from)
            return;
        text = text[..from] + text[to..];
        message = null;
    }

    private static List<int> Boundaries(string s)
    {
        var list = new List<int>(StringInfo.ParseCombiningCharacters(s));
        list.Add(s.Length);
        return list;
    }

    private int Previous(int at)
    {
        int previous = 0;
        foreach (int b in Boundaries(text))
        {
            if (b >= at)
                break;
            previous = b;
        }
        return previous;
    }

    private int Next(int at)
    {
        foreach (int b in Boundaries(text))
            if (b > at)
                return b;
        return text.Length;
    }

    // Ctrl+Backspace and Ctrl+Left: back over blanks, then over the word before them.
    private int WordStartBefore(int at)
    {
        int i = at;
        while (i > 0 && char.IsWhiteSpace(text[Previous(i)]))
            i = Previous(i);
        while (i > 0 && !char.IsWhiteSpace(text[Previous(i)]))
            i = Previous(i);
        return i;
    }

    // Ctrl+Delete and Ctrl+Right: over the word after the caret, then over the blanks after it.
    private int WordEndAfter(int at)
    {
        int i = at;
        while (i < text.Length && !char.IsWhiteSpace(text[i]))
            i = Next(i);
        while (i < text.Length && char.IsWhiteSpace(text[i]))
            i = Next(i);
        return i;
    }
}

/*
 * Starts, cancels and shows the search for the level's fastest win, held in _proof. ToggleProof
 * tags a new ProofRun with the document's revision, and DrawProof reads its progress on each draw.
 * ApplyStars, StoreScript and WatchFastest get the outcome through CurrentProof, which refuses one
 * that is unfinished, failed or out of date. The two that edit the document then call CarryTo, as
 * their own edit would otherwise make the proof look stale.
 */
using System.Globalization;
using System.Numerics;
using MilkRun.Content.Editing;
using MilkRun.Content.Levels;
using MilkRun.Content.Solving;
using MilkRun.Desktop.Input;
using MilkRun.Desktop.Overlays;
using Raylib_cs;
using P = MilkRun.Desktop.Overlays.OverlayPainter;

namespace MilkRun.Desktop.Editor;

/// <summary>The proof in the panel: the search started and cancelled, its verdict, and what a proof offers (stars, the fastest win, its script).</summary>
public sealed partial class EditorScreen
{
    private void ToggleProof()
    {
        // The same key and button start and cancel. The cancelled run stays in _proof, so the
        // panel can still report on it.
        if (_proof is { IsDone: false } running)
        {
            running.Cancel();
            Say("Search cancelled.");
            return;
        }
        if (Document.Level is not { } level)
        {
            Say("The level has mistakes: fix them before proving it.");
            return;
        }
        // The preview is stopped first, and Update keeps it paused until the search is done.
        _preview.Stop();
        _proof = new ProofRun(level, Document.Revision);
        Say("Searching for the fastest win...");
    }

    /// <summary>
    /// Gives the result if it still fits the document, else null; sayWhy also tells the designer
    /// the reason.
    /// </summary>
    private SearchResult? CurrentProof(bool sayWhy)
    {
        // A result alone doesn't mean a win, since a cancelled or fruitless search can have one
        // too. Callers therefore go on to match FastestSeconds or Script.
        if (_proof is not { IsDone: true, Result: { } result } proof)
        {
            if (sayWhy) Say("Prove the level first (P).");
            return null;
        }
        if (proof.Revision != Document.Revision)
        {
            if (sayWhy) Say("The level has changed since it was proved: prove it again (P).");
            return null;
        }
        return result;
    }

    private void ApplyStars()
    {
        if (CurrentProof(true) is not { FastestSeconds: { } fastest })
            return;
        var (one, two, three) = StarLimits.Propose(fastest);
        Document.SetSetting("star1", LevelText.Number(one));
        Document.SetSetting("star2", LevelText.Number(two));
        Document.SetSetting("star3", LevelText.Number(three));
        // Has to come after the last of the three edits, so that the proof takes the final
        // revision.
        _proof!.CarryTo(Document.Revision);
        Say($"Stars set to {one} / {two} / {three} s.");
    }

    private void StoreScript()
    {
        if (CurrentProof(true) is not { Script: { } script })
            return;
        Document.SetSolution(script);
        _proof!.CarryTo(Document.Revision);
        Say("The fastest win is stored as the level's solution script.");
    }

    private void WatchFastest()
    {
        if (CurrentProof(true) is not { Script: { } script })
            return;
        // The script goes into a copy made from the text, so watching a win leaves the document,
        // its undo steps and its revision alone.
        var copy = LevelDocument.FromText(Document.Text, Document.FileName);
        copy.SetSolution(script);
        if (copy.Level is not { } level)
            return;
        _preview.Stop();
        _playRequest = new PlayRequest(level, script);
    }

    /// <summary>
    /// Returns where the next part of the panel starts. Without a proof that is y itself, and the
    /// mistakes move up.
    /// </summary>
    private float DrawProof(Font font, float x0, float y)
    {
        if (_proof is not { } proof)
            return y;
        var bar = new Rectangle(x0 + 12, y + 4, PANEL_WIDTH - 24, 14);
        Raylib.DrawRectangleRec(bar, new Color(60, 66, 86, 255));
        // The filled part is the bar's width times the progress: at 0.25, 84 of its 336 pixels.
        Raylib.DrawRectangleRec(bar with { Width = bar.Width * proof.Progress }, proof.IsDone ? ExitColor : P.Orange);
        y += 24;
        var lines = new List<(string, Color)>();
        if (!proof.IsDone)
            lines.Add(($"Searching: {proof.ElapsedSeconds:0} s of at most {ProofRun.TIME_LIMIT_SECONDS:0} (P or Esc cancels)", P.White));
        else if (proof.Result is not { } r)
            lines.Add(("The search failed: " + proof.Error?.Message, ErrorColor));
        else
        {
            bool stale = proof.Revision != Document.Revision;
            switch (r.Verdict)
            {
                case SearchVerdict.Proved:
                    // The Proved verdict is taken to come with a time, so there is no null check.
                    var (one, two, three) = StarLimits.Propose(r.FastestSeconds!.Value);
                    lines.Add(($"Winnable: fastest win {r.FastestSeconds:0.0} s", ExitColor));
                    // The keys act on a proof of the level as it stands, so a stale one offers none of them.
                    if (!stale)
                    {
                        lines.Add(($"Stars proposed: {one} / {two} / {three} s (A sets them)", P.White));
                        lines.Add(("V plays the fastest win, T stores its script", P.White));
                    }
                    break;
                case SearchVerdict.NoWin:
                    lines.Add(("Not winnable: every line of play loses.", ErrorColor));
                    break;
                // Neither a win nor its absence was shown, because the search was cancelled or ran
                // out.
                default:
                    lines.Add((proof.IsCancelled ? "Cancelled: not proved." : $"Not proved in {ProofRun.TIME_LIMIT_SECONDS:0} s of search.", P.Orange));
                    break;
            }
            lines.Add(($"{r.Simulations} runs, {r.States} states, {r.Elapsed.TotalSeconds:0.0} s", P.Muted));
            if (stale)
                lines.Add(("The level has changed since: prove it again.", P.Orange));
        }
        foreach (var (text, color) in lines)
        {
            P.Text(font, text, new Vector2(x0 + 12, y + 8), 16, color);
            y += 20;
        }
        return y + 8;
    }
}

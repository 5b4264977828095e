/*
 * Drives eighty or more boxes through 200 random steps and checks the contacts the engine reports
 * against a brute-force model. Each round edits the scene objects and their Piece records side by
 * side, clears the probes, runs one host step and works out the overlapping pairs anew. A contact
 * is expected for a pair in this step's set that was not in the previous one, so that set is
 * carried from round to round.
 */
using System.Numerics;
using MilkRun.Engine.Hosting;
using MilkRun.Engine.Physics;

namespace MilkRun.Engine.Tests;

/// <summary>
/// Contacts in a busy scene against a model that works out every overlapping pair from scratch each step: boxes
/// jump about or take small steps, turn into triggers and back, are hidden, shown, disabled and removed, most of them standing still at any
/// time, so overlaps kept from earlier steps meet overlaps begun by a move.
/// </summary>
public class ContactModelTests
{
    /// <summary>
    /// Keeps the test's own copy of place, visibility and enabled state, which must change together
    /// with the scene object or the model drifts from the engine. Size and trigger state have no
    /// copy: the model reads them from the box.
    /// </summary>
    private sealed class Piece
    {
        public required SceneObject obj;
        public required BoxCollider box;
        public required Probe probe;
        public Vector3 at;
        public bool shown = true, enabled = true, removed;
        /// <summary>
        /// The largest int lets the step check in Live pass until a removal writes a real step
        /// here.
        /// </summary>
        public int removedAfterStep = int.MaxValue;
    }

    [Theory]
    [InlineData(1, 0.4f)]
    [InlineData(2, 0.05f)]
    [InlineData(3, 1f)]
    public void Contacts_begin_exactly_when_the_model_says_a_pair_began(int seed, float movingShare)
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        host.Engine.NewScene();
        var random = new Random(seed);
        var pieces = new List<Piece>();
        // Sizes and places on quarter squares, so the model's sums are exact and boxes that only touch are common.
        Vector3 Place() => new(random.Next(0, 40) * 0.25f, random.Next(0, 40) * 0.25f, 0);
        float[] sides = [0.5f, 0.75f, 1f];
        void Add()
        {
            // The number in the name is the piece's index in the list. Removed pieces stay listed,
            // so names in the probes' records keep matching the model's pairs.
            var o = host.Scene.CreateObject("p" + pieces.Count);
            var box = o.AddComponent<BoxCollider>();
            box.size = new Vector3(sides[random.Next(sides.Length)], sides[random.Next(sides.Length)], 1);
            box.isTrigger = random.Next(3) == 0;
            var p = new Piece { obj = o, box = box, probe = o.AddComponent<Probe>(), at = Place() };
            o.transform.position = p.at;
            pieces.Add(p);
        }
        for (int i = 0; i < 80; i++)
            Add();

        bool Live(Piece p, int step) => step <= p.removedAfterStep && p.shown && p.enabled;
        // Strict comparisons leave out boxes that only touch: two boxes 0.5 wide at x 0 and 0.5
        // share the edge 0.25, and 0.25 < 0.25 is false.
        bool Overlap(Piece a, Piece b)
        {
            var ha = a.box.size * 0.5f;
            var hb = b.box.size * 0.5f;
            return a.at.X - ha.X < b.at.X + hb.X && b.at.X - hb.X < a.at.X + ha.X &&
                a.at.Y - ha.Y < b.at.Y + hb.Y && b.at.Y - hb.Y < a.at.Y + ha.Y;
        }
        HashSet<(int, int)> Pairs(int step)
        {
            var set = new HashSet<(int, int)>();
            for (int i = 0; i < pieces.Count; i++)
                for (int j = i + 1; j < pieces.Count; j++)
                {
                    var (a, b) = (pieces[i], pieces[j]);
                    // One trigger in the pair is enough; two solid boxes that overlap are not
                    // expected to report.
                    if (Live(a, step) && Live(b, step) && (a.box.isTrigger || b.box.isTrigger) && Overlap(a, b))
                        set.Add((i, j));
                }
            return set;
        }

        var before = new HashSet<(int, int)>();
        for (int step = 1; step <= 200; step++)
        {
            foreach (var p in pieces)
            {
                // NextDouble stays below 1, so a share of 1 lets every remaining piece draw an
                // action, while 0.05 leaves about 19 in 20 untouched.
                if (p.removed || random.NextDouble() >= movingShare)
                    continue;
                switch (random.Next(12))
                {
                    case < 7:
                        p.at = Place();
                        p.obj.transform.position = p.at;
                        break;
                    case 7:
                        p.shown = !p.shown;
                        p.obj.SetActive(p.shown);
                        break;
                    case 8:
                        p.enabled = !p.enabled;
                        p.box.enabled = p.enabled;
                        break;
                    case 9:
                        p.box.isTrigger = !p.box.isTrigger;
                        break;
                    case 11:
                        // A small step, often within the squares it was on.
                        p.at += new Vector3(0.25f * (random.Next(3) - 1), 0.25f * (random.Next(3) - 1), 0);
                        p.obj.transform.position = p.at;
                        break;
                    // When the guard fails, no other case takes a 10 and the piece does nothing
                    // this step.
                    case 10 when random.Next(4) == 0:
                        // Still there for this step's contacts, gone after it.
                        p.obj.Destroy();
                        p.removed = true;
                        p.removedAfterStep = step;
                        break;
                }
            }
            if (random.Next(5) == 0)
                Add();
            // Clearing after the edits and before the step leaves only what the step itself
            // delivers.
            foreach (var p in pieces)
                p.probe.calls.Clear();

            host.Step();

            var now = Pairs(step);
            var expected = new List<string>();
            foreach (var (i, j) in now)
                if (!before.Contains((i, j)))
                {
                    // Both sides must be told, so a new pair (2, 5) expects p2<p5 and p5<p2.
                    expected.Add($"p{i}<p{j}");
                    expected.Add($"p{j}<p{i}");
                }
            var delivered = new List<string>();
            for (int i = 0; i < pieces.Count; i++)
                foreach (var call in pieces[i].probe.calls)
                    if (call.StartsWith("contact:"))
                        delivered.Add($"p{i}<{call["contact:".Length..call.IndexOf('@')]}");
            expected.Sort(StringComparer.Ordinal);
            // Sorting makes the order of delivery irrelevant, yet a contact delivered twice still
            // fails, because lists keep duplicates.
            delivered.Sort(StringComparer.Ordinal);
            Assert.True(expected.SequenceEqual(delivered),
                $"step {step}: expected [{string.Join(", ", expected)}], delivered [{string.Join(", ", delivered)}]");
            // Replacing the whole set lets a pair that parted and met again count as begun once
            // more.
            before = now;
        }
    }
}

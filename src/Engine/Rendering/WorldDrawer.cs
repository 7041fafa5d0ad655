using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// Sorts the visible sprites and turns them into window-space quads. Among sprites with the same sorting
/// layer, order and z, a sprite may move up to join the batch of an earlier one with the same texture when it
/// overlaps none of the sprites it jumps over, so the picture is the same with fewer texture switches.
/// </summary>
internal sealed class WorldDrawer
{
    /// <summary>How many pending sprites a batch may jump over (bounds the cost of regrouping).</summary>
    private const int MaxJump = 64;

    private Entry[] _entries = new Entry[64];
    private Entry[] _scratch = new Entry[64];
    private bool[] _taken = new bool[64];
    private readonly List<int> _skipped = new();

    private struct Entry
    {
        public SpriteRenderer Renderer;
        public int Layer;
        public int Order;
        public float Z;
        public int Sequence;
        public Vector2 TL, TR, BR, BL;
        public RectF Bounds;
    }

    public void Draw(Camera2D cam, List<SpriteRenderer> sprites, ProjectSettings project, int screenW, int screenH, DrawList list)
    {
        Vector3 c = cam.Transform.Position;
        float ppu = screenH / (2f * cam.OrthographicSize);
        // World to window: y flips, the camera sits at the window's centre.
        var toWindow = new Matrix3x2(ppu, 0, 0, -ppu, screenW * 0.5f - c.X * ppu, screenH * 0.5f + c.Y * ppu);
        int n = 0;
        foreach (SpriteRenderer r in sprites)
        {
            Sprite? s = r.Sprite;
            if (s is null || !r.IsActiveAndEnabled || r.Color.A <= 0f) { continue; }
            Matrix3x2 m = TransformMatrix.World(r.Transform) * toWindow;
            Vector2 size = s.WorldSize;
            float x0 = -s.Pivot.X * size.X, x1 = x0 + size.X;
            float y0 = -s.Pivot.Y * size.Y, y1 = y0 + size.Y;
            if (r.FlipX) { (x0, x1) = (-x0, -x1); }
            if (r.FlipY) { (y0, y1) = (-y0, -y1); }
            Vector2 tl = Vector2.Transform(new Vector2(x0, y1), m), tr = Vector2.Transform(new Vector2(x1, y1), m);
            Vector2 br = Vector2.Transform(new Vector2(x1, y0), m), bl = Vector2.Transform(new Vector2(x0, y0), m);
            float minX = MathF.Min(MathF.Min(tl.X, tr.X), MathF.Min(br.X, bl.X)), maxX = MathF.Max(MathF.Max(tl.X, tr.X), MathF.Max(br.X, bl.X));
            float minY = MathF.Min(MathF.Min(tl.Y, tr.Y), MathF.Min(br.Y, bl.Y)), maxY = MathF.Max(MathF.Max(tl.Y, tr.Y), MathF.Max(br.Y, bl.Y));
            if (maxX < 0 || minX > screenW || maxY < 0 || minY > screenH) { continue; }
            if (n == _entries.Length) { Array.Resize(ref _entries, n * 2); }
            _entries[n++] = new Entry
            {
                Renderer = r,
                Layer = project.SortingLayerIndex(r.SortingLayerName),
                Order = r.SortingOrder,
                Z = r.Transform.Position.Z,
                Sequence = r.Sequence,
                TL = tl, TR = tr, BR = br, BL = bl,
                Bounds = new RectF(minX, minY, maxX - minX, maxY - minY),
            };
        }
        // A span sort with a cached delegate allocates nothing (Array.Sort with a comparer wraps it each call).
        _entries.AsSpan(0, n).Sort(EntryComparer.Comparison);
        for (int start = 0; start < n;)
        {
            int end = start + 1;
            while (end < n && SameKey(_entries[start], _entries[end])) { end++; }
            if (end - start > 2) { Regroup(start, end); }
            start = end;
        }
        for (int i = 0; i < n; i++)
        {
            ref Entry e = ref _entries[i];
            Sprite s = e.Renderer.Sprite!;
            RectI src = s.Rect;
            list.AddQuad(s.Texture, new RectF(src.X, src.Y, src.Width, src.Height), e.TL, e.TR, e.BR, e.BL, e.Renderer.Color);
            e.Renderer = null!;
        }
    }

    private static bool SameKey(in Entry a, in Entry b) => a.Layer == b.Layer && a.Order == b.Order && a.Z == b.Z;

    /// <summary>Regroups one run of equal sort keys by texture where no overlap forbids it.</summary>
    private void Regroup(int start, int end)
    {
        int count = end - start;
        if (_scratch.Length < count) { _scratch = new Entry[Math.Max(count, _scratch.Length * 2)]; }
        if (_taken.Length < count) { _taken = new bool[Math.Max(count, _taken.Length * 2)]; }
        Array.Clear(_taken, 0, count);
        int written = 0;
        for (int a = 0; a < count; a++)
        {
            if (_taken[a]) { continue; }
            _taken[a] = true;
            ref Entry first = ref _entries[start + a];
            _scratch[written++] = first;
            Texture tex = first.Renderer.Sprite!.Texture;
            _skipped.Clear();
            for (int b = a + 1; b < count && _skipped.Count <= MaxJump; b++)
            {
                if (_taken[b]) { continue; }
                ref Entry candidate = ref _entries[start + b];
                if (ReferenceEquals(candidate.Renderer.Sprite!.Texture, tex) && !OverlapsSkipped(candidate.Bounds, start))
                {
                    _taken[b] = true;
                    _scratch[written++] = candidate;
                }
                else
                {
                    _skipped.Add(b);
                }
            }
        }
        Array.Copy(_scratch, 0, _entries, start, count);
        Array.Clear(_scratch, 0, count);
    }

    private bool OverlapsSkipped(RectF bounds, int start)
    {
        foreach (int k in _skipped)
        {
            if (_entries[start + k].Bounds.Overlaps(bounds)) { return true; }
        }
        return false;
    }

    private sealed class EntryComparer : IComparer<Entry>
    {
        public static readonly EntryComparer Instance = new();
        public static readonly Comparison<Entry> Comparison = Instance.Compare;

        public int Compare(Entry a, Entry b)
        {
            if (a.Layer != b.Layer) { return a.Layer.CompareTo(b.Layer); }
            if (a.Order != b.Order) { return a.Order.CompareTo(b.Order); }
            // Farther from the camera (larger z) first.
            if (a.Z != b.Z) { return b.Z.CompareTo(a.Z); }
            return a.Sequence.CompareTo(b.Sequence);
        }
    }
}

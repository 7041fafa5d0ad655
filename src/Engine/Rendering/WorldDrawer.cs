using System.Numerics;

namespace Cratefall.Engine;

/// <summary>
/// Sorts the visible sprites and turns them into window-space quads. Among sprites with the same sorting
/// layer, order and z, a sprite may move up to join the batch of an earlier one with the same texture when it
/// overlaps none of the sprites it jumps over, so the picture is the same with fewer texture switches.
/// </summary>
/// <remarks>
/// It also finds the <see cref="StaticWorldLayer"/>: the sprites that have looked the same for
/// <see cref="SettleDraws"/> draws and sort before every sprite that has not. The camera's offset is
/// rounded to whole window pixels, so the scenery lands on the same pixels whether it is drawn afresh
/// or kept from an earlier frame.
/// </remarks>
internal sealed class WorldDrawer
{
    /// <summary>How many pending sprites a batch may jump over (bounds the cost of regrouping).</summary>
    private const int MaxJump = 64;

    /// <summary>Draws a sprite must stay unchanged before it may join the static layer (half a second at 60 frames per second).</summary>
    internal const int SettleDraws = 30;

    private Entry[] _all = new Entry[64];
    private Entry[] _entries = new Entry[64];
    private Entry[] _members = new Entry[64];
    private Entry[] _scratch = new Entry[64];
    private bool[] _taken = new bool[64];
    private readonly List<int> _skipped = new();
    private readonly StaticWorldLayer _layer = new();
    private int _draw;
    private int _memberCount;

    private struct Entry
    {
        public SpriteRenderer Renderer;
        public int Layer;
        public int Order;
        public float Z;
        public int Sequence;
        public bool Static;
        public Vector2 TL, TR, BR, BL;
        public RectF Bounds;
    }

    public void Draw(Camera2D cam, List<SpriteRenderer> sprites, ProjectSettings project, int screenW, int screenH, DrawList list)
    {
        _draw++;
        Vector3 c = cam.Transform.Position;
        float ppu = screenH / (2f * cam.OrthographicSize);
        var offset = new Vector2(MathF.Round(screenW * 0.5f - c.X * ppu), MathF.Round(screenH * 0.5f + c.Y * ppu));
        int all = Collect(sprites, project, ppu);
        (int members, bool sameMembers) = MarkStatic(all);
        if (members > 0 && (!sameMembers || ppu != _layer.PixelsPerUnit || cam.BackgroundColor != _layer.Background))
        {
            RebuildLayer(all, members, ppu, cam.BackgroundColor);
        }

        int n = 0;
        for (int i = 0; i < all; i++)
        {
            ref Entry e = ref _all[i];
            RectF b = e.Bounds;
            if (b.XMax + offset.X < 0 || b.X + offset.X > screenW || b.YMax + offset.Y < 0 || b.Y + offset.Y > screenH) { continue; }
            if (n == _entries.Length) { Array.Resize(ref _entries, n * 2); }
            Entry v = e;
            v.TL += offset;
            v.TR += offset;
            v.BR += offset;
            v.BL += offset;
            v.Bounds = b with { X = b.X + offset.X, Y = b.Y + offset.Y };
            _entries[n++] = v;
        }
        Array.Clear(_all, 0, all);
        // A span sort with a cached delegate allocates nothing (Array.Sort with a comparer wraps it each call).
        // Static sprites sort before all others, so they come first.
        _entries.AsSpan(0, n).Sort(EntryComparer.Comparison);
        for (int start = 0; start < n;)
        {
            int end = start + 1;
            while (end < n && SameKey(_entries[start], _entries[end])) { end++; }
            if (end - start > 2) { Regroup(start, end); }
            start = end;
        }
        int staticCommands = 0;
        for (int i = 0; i < n; i++)
        {
            ref Entry e = ref _entries[i];
            Sprite s = e.Renderer.Sprite!;
            RectI src = s.Rect;
            list.AddQuad(s.Texture, new RectF(src.X, src.Y, src.Width, src.Height), e.TL, e.TR, e.BR, e.BL, e.Renderer.Color);
            if (e.Static) { staticCommands++; }
            e.Renderer = null!;
        }
        if (members > 0)
        {
            _layer.Offset = offset;
            _layer.CommandCount = staticCommands;
            list.StaticLayer = _layer;
        }
    }

    /// <summary>Every drawable sprite with its corners in world pixels; notes which ones changed since the last draw.</summary>
    private int Collect(List<SpriteRenderer> sprites, ProjectSettings project, float ppu)
    {
        int n = 0;
        foreach (SpriteRenderer r in sprites)
        {
            Sprite? s = r.Sprite;
            if (s is null || !r.IsActiveAndEnabled || r.Color.A <= 0f) { continue; }
            Matrix3x2 m = TransformMatrix.World(r.Transform);
            Vector2 size = s.WorldSize;
            float x0 = -s.Pivot.X * size.X, x1 = x0 + size.X;
            float y0 = -s.Pivot.Y * size.Y, y1 = y0 + size.Y;
            if (r.FlipX) { (x0, x1) = (-x0, -x1); }
            if (r.FlipY) { (y0, y1) = (-y0, -y1); }
            Vector2 tl = Vector2.Transform(new Vector2(x0, y1), m), tr = Vector2.Transform(new Vector2(x1, y1), m);
            Vector2 br = Vector2.Transform(new Vector2(x1, y0), m), bl = Vector2.Transform(new Vector2(x0, y0), m);
            int layer = project.SortingLayerIndex(r.SortingLayerName);
            float z = r.Transform.Position.Z;
            var now = new SpriteSnapshot(s, r.Color, layer, r.SortingOrder, z, tl, tr, br, bl);
            if (r.Fresh || !now.SameAs(r.Drawn))
            {
                r.Drawn = now;
                r.UnchangedSince = _draw;
                r.Fresh = false;
            }
            // World pixels, y down like the window.
            var scale = new Vector2(ppu, -ppu);
            tl *= scale;
            tr *= scale;
            br *= scale;
            bl *= scale;
            float minX = MathF.Min(MathF.Min(tl.X, tr.X), MathF.Min(br.X, bl.X)), maxX = MathF.Max(MathF.Max(tl.X, tr.X), MathF.Max(br.X, bl.X));
            float minY = MathF.Min(MathF.Min(tl.Y, tr.Y), MathF.Min(br.Y, bl.Y)), maxY = MathF.Max(MathF.Max(tl.Y, tr.Y), MathF.Max(br.Y, bl.Y));
            if (n == _all.Length) { Array.Resize(ref _all, n * 2); }
            _all[n++] = new Entry
            {
                Renderer = r,
                Layer = layer,
                Order = r.SortingOrder,
                Z = z,
                Sequence = r.Sequence,
                TL = tl, TR = tr, BR = br, BL = bl,
                Bounds = new RectF(minX, minY, maxX - minX, maxY - minY),
            };
        }
        return n;
    }

    /// <summary>
    /// Marks the static sprites: unchanged long enough, and sorted before every sprite that is not (a
    /// sprite drawn under a moving one cannot be kept). Returns their count and whether they are exactly
    /// the ones of the last draw.
    /// </summary>
    private (int Count, bool Same) MarkStatic(int all)
    {
        bool anyMoving = false;
        Entry lowestMoving = default;
        for (int i = 0; i < all; i++)
        {
            ref Entry e = ref _all[i];
            if (!Settled(e) && (!anyMoving || EntryComparer.Instance.Compare(e, lowestMoving) < 0))
            {
                lowestMoving = e;
                anyMoving = true;
            }
        }
        int count = 0;
        bool same = true;
        for (int i = 0; i < all; i++)
        {
            ref Entry e = ref _all[i];
            e.Static = Settled(e) && (!anyMoving || EntryComparer.Instance.Compare(e, lowestMoving) < 0);
            if (!e.Static) { continue; }
            count++;
            if (e.Renderer.InLayerAt != _draw - 1) { same = false; }
            e.Renderer.InLayerAt = _draw;
        }
        // Every member was one last time and there are as many: the same set.
        same &= count == _memberCount;
        _memberCount = count;
        return (count, same);
    }

    private bool Settled(in Entry e) => _draw - e.Renderer.UnchangedSince >= SettleDraws;

    private void RebuildLayer(int all, int members, float ppu, Color background)
    {
        if (_members.Length < members) { _members = new Entry[Math.Max(members, _members.Length * 2)]; }
        int k = 0;
        for (int i = 0; i < all; i++)
        {
            if (_all[i].Static) { _members[k++] = _all[i]; }
        }
        _members.AsSpan(0, k).Sort(EntryComparer.Comparison);
        _layer.BeginRebuild(ppu, background);
        for (int i = 0; i < k; i++)
        {
            ref Entry e = ref _members[i];
            Sprite s = e.Renderer.Sprite!;
            RectI src = s.Rect;
            _layer.Add(DrawCommand.Quad(s.Texture, new RectF(src.X, src.Y, src.Width, src.Height), e.TL, e.TR, e.BR, e.BL, e.Renderer.Color), e.Bounds);
        }
        Array.Clear(_members, 0, k);
    }

    private static bool SameKey(in Entry a, in Entry b) => a.Layer == b.Layer && a.Order == b.Order && a.Z == b.Z && a.Static == b.Static;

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

using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;
using RlTexture = Raylib_cs.Texture2D;

namespace Brakkon.Engine.Desktop.UI;

/// <summary>Where a picture is drawn from: a texture and the part of it the picture covers (u0, v0, u1, v1; v down).</summary>
internal readonly record struct PictureSpot(uint Texture, Vector4 Uv);

/// <summary>
/// Label and glyph pictures packed side by side into shared textures: first the rows the sprite
/// atlas keeps spare below its sprites, then pages of their own. raylib's batch starts a draw call
/// at every change of texture, so a HUD of sprites and labels in one texture draws in one call
/// instead of one a label. Pictures are placed on shelves (rows of one height, in steps of
/// <see cref="Step"/> pixels) and freed back into them; each is written with a ring of clear
/// pixels round it, so bilinear sampling at its edges reads what its own texture's clamped edge
/// would (nothing) and never a neighbour or a freed picture's leftovers.
/// </summary>
internal sealed unsafe class UIPicturePages
{
    /// <summary>A placed picture's shelf space, to free it by.</summary>
    internal readonly record struct Place(int Page, int Shelf, int X, int Width);

    private sealed class Shelf
    {
        public int Y, Height;
        // free runs of the shelf, by x, never touching; room for a shelf's pictures freed apart, so
        // a label letting go of its picture in play grows no list
        public readonly List<(int X, int W)> Free = new(16);
    }

    private sealed class Page
    {
        public uint Texture;
        public int Width, Height, Top, Next;
        public bool Owned;
        public readonly List<Shelf?> Shelves = new();
    }

    internal const int Step = 8;
    /// <summary>Pictures wider or taller than this keep a texture of their own (a rare long text).</summary>
    internal const int LargestSide = 512;
    private const int PageSize = 1024;
    private readonly int _maxPages;
    private readonly List<Page> _pages = new();
    private byte[] _scratch = Array.Empty<byte>();

    public UIPicturePages(int maxPages) => _maxPages = maxPages;

    /// <summary>Textures of pages made so far (the shared atlas's rows count as one).</summary>
    public int PageCount => _pages.Count;

    /// <summary>Rows <paramref name="top"/> to <paramref name="height"/> of a texture made elsewhere (the sprite atlas's spare rows).</summary>
    public void AddShared(uint texture, int width, int height, int top)
    {
        if (height - top < Step * 2) return;
        _pages.Add(new Page { Texture = texture, Width = width, Height = height, Top = top, Next = top, Owned = false });
    }

    /// <summary>Copies a picture into a page; false when it is too large or every page is full.</summary>
    public bool TryPlace(SKBitmap bmp, out Place place, out PictureSpot spot)
    {
        place = default; spot = default;
        int w = bmp.Width + 2, h = bmp.Height + 2;
        if (bmp.Width > LargestSide || bmp.Height > LargestSide) return false;
        int shelfHeight = (h + Step - 1) / Step * Step;
        for (int p = 0; ; p++)
        {
            if (p == _pages.Count && !AddPage()) return false;
            Page page = _pages[p];
            if (w > page.Width) continue;
            if (!TryShelf(page, w, shelfHeight, out int s, out int x)) continue;
            Shelf shelf = page.Shelves[s]!;
            Write(page, x, shelf.Y, bmp);
            place = new Place(p, s, x, w);
            spot = new PictureSpot(page.Texture, new Vector4(
                (x + 1) / (float)page.Width, (shelf.Y + 1) / (float)page.Height,
                (x + 1 + bmp.Width) / (float)page.Width, (shelf.Y + 1 + bmp.Height) / (float)page.Height));
            return true;
        }
    }

    // A run of w pixels on a shelf of the height (or a little taller), else on a new shelf.
    private static bool TryShelf(Page page, int w, int height, out int shelfIndex, out int x)
    {
        for (int s = 0; s < page.Shelves.Count; s++)
        {
            Shelf? shelf = page.Shelves[s];
            if (shelf is null || shelf.Height < height || shelf.Height > height + height / 4 + Step) continue;
            for (int f = 0; f < shelf.Free.Count; f++)
            {
                (int fx, int fw) = shelf.Free[f];
                if (fw < w) continue;
                if (fw == w) shelf.Free.RemoveAt(f); else shelf.Free[f] = (fx + w, fw - w);
                shelfIndex = s; x = fx;
                return true;
            }
        }
        shelfIndex = -1; x = 0;
        if (page.Next + height > page.Height) return false;
        var made = new Shelf { Y = page.Next, Height = height };
        made.Free.Add((w, page.Width - w));
        page.Next += height;
        shelfIndex = page.Shelves.IndexOf(null);
        if (shelfIndex < 0) { shelfIndex = page.Shelves.Count; page.Shelves.Add(made); }
        else page.Shelves[shelfIndex] = made;
        return true;
    }

    private bool AddPage()
    {
        if (_pages.Count >= _maxPages) return false;
        nuint bytes = (nuint)(PageSize * PageSize * 4);
        void* clear = NativeMemory.AllocZeroed(bytes);
        uint id;
        try { id = Rlgl.LoadTexture(clear, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1); }
        finally { NativeMemory.Free(clear); }
        if (id == 0) return false;
        var tex = new RlTexture { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _pages.Add(new Page { Texture = id, Width = PageSize, Height = PageSize, Top = 0, Next = 0, Owned = true });
        return true;
    }

    // The picture with its ring of clear pixels, in one upload.
    private void Write(Page page, int x, int y, SKBitmap bmp)
    {
        int w = bmp.Width + 2, h = bmp.Height + 2, row = w * 4;
        if (_scratch.Length < row * h) _scratch = new byte[Math.Max(row * h, _scratch.Length * 2)];
        Array.Clear(_scratch, 0, row * h);
        byte* src = (byte*)bmp.GetPixels();
        int srcRow = bmp.RowBytes;
        fixed (byte* dst = _scratch)
        {
            for (int r = 0; r < bmp.Height; r++)
                Buffer.MemoryCopy(src + (long)r * srcRow, dst + (long)(r + 1) * row + 4, row - 8, bmp.Width * 4);
            Rlgl.UpdateTexture(page.Texture, x, y, w, h, PixelFormat.UncompressedR8G8B8A8, dst);
        }
    }

    /// <summary>Gives a picture's space back; a shelf left empty at the top of its page goes too.</summary>
    public void Free(in Place place)
    {
        if (place.Page >= _pages.Count) return;
        Page page = _pages[place.Page];
        if (place.Shelf >= page.Shelves.Count || page.Shelves[place.Shelf] is not { } shelf) return;
        List<(int X, int W)> free = shelf.Free;
        int i = 0;
        while (i < free.Count && free[i].X < place.X) i++;
        int x = place.X, w = place.Width;
        // join the run before and the run after when they touch
        if (i > 0 && free[i - 1].X + free[i - 1].W == x) { x = free[i - 1].X; w += free[i - 1].W; free.RemoveAt(--i); }
        if (i < free.Count && x + w == free[i].X) { w += free[i].W; free.RemoveAt(i); }
        free.Insert(i, (x, w));
        // empty shelves at the top of the page are given back, so a new height can use their rows
        while (true)
        {
            int top = -1;
            for (int s = 0; s < page.Shelves.Count; s++)
                if (page.Shelves[s] is { } sh && sh.Y + sh.Height == page.Next) { top = s; break; }
            if (top < 0) break;
            Shelf t = page.Shelves[top]!;
            if (t.Free.Count != 1 || t.Free[0].X != 0 || t.Free[0].W != page.Width) break;
            page.Shelves[top] = null;
            page.Next = t.Y;
        }
    }

    /// <summary>Frees the pages' own textures and forgets every shelf.</summary>
    public void Clear()
    {
        foreach (Page p in _pages) if (p.Owned) Rlgl.UnloadTexture(p.Texture);
        _pages.Clear();
    }
}

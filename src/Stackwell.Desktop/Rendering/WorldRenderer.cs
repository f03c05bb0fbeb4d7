using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Stackwell.Desktop.Art;
using Stackwell.Desktop.Window;
using Stackwell.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Stackwell.Desktop.Rendering;

/// <summary>
/// Draws a world into the 720 × 1280 virtual screen: sprites and particles through the main camera by sorting
/// order, then the widgets in screen space by their order. The virtual screen can be drawn straight into a
/// letterbox of the window in one pass; quads that land on screen at their painted size, and plain patches,
/// are drawn with point sampling, the rest filtered. A frame is first written down as a list of quads; in
/// the window, what has held still comes from a cached picture and only the squares where something
/// changed are painted again (see <see cref="PictureCache"/>).
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    private const string BoldFont = "Stackwell.Fonts.DejaVuSans-Bold.ttf";
    private const string RegularFont = "Stackwell.Fonts.DejaVuSans.ttf";

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly SpriteAtlas _atlas;
    private readonly FontSystem _fonts;
    // the regular face is read the first time a text asks for it: most scenes show only bold ones
    private FontSystem? _regularFonts;
    private readonly List<DrawItem> _items = new();
    private readonly List<DrawItem> _widgets = new();
    private readonly RasterizerState _clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    // the frame's quads in drawing order, and what of them the cached picture holds
    private readonly List<DrawCommand> _commands = new();
    private readonly PictureCache _cache = new();
    private RenderTarget2D? _layer;
    private readonly GlyphSink _glyphs;
    private bool[] _spriteShown = Array.Empty<bool>();
    private object? _owner;
    private int _part;
    private int _sprite = -1;
    private int _sprites;
    private bool _volatile;
    private SamplerState _textSampler = SamplerState.PointClamp;
    private int _pictureWidth = Letterbox.VirtualWidth, _pictureHeight = Letterbox.VirtualHeight;
    private Matrix _transform = Matrix.Identity;
    private float _scaleX = 1f, _scaleY = 1f;
    private SamplerState? _sampler;
    private int _quads;
    // owners of the quads that belong to no scene object
    private static readonly object BackgroundOwner = new(), NoticeOwner = new(), OverlayOwner = new();

    private static readonly Comparison<DrawItem> ByOrder = static (a, b) =>
    {
        int c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = a.Id.CompareTo(b.Id);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };

    private readonly struct DrawItem
    {
        public DrawItem(int order, long id, int index, bool particles)
        {
            Order = order;
            Id = id;
            Index = index;
            IsParticles = particles;
        }

        public int Order { get; }
        public long Id { get; }
        public int Index { get; }
        public bool IsParticles { get; }
    }

    /// <param name="fonts">The bold font set, made on a worker (see <see cref="LoadFonts"/>); made here when null.</param>
    public WorldRenderer(GraphicsDevice device, Action<string> log, Task<PaintedAtlas>? painting = null, Task<FontSystem>? fonts = null)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        try
        {
            _atlas = painting is null ? SpriteAtlas.Create(device, log) : SpriteAtlas.Create(device, painting.GetAwaiter().GetResult(), log);
        }
        catch (Exception ex)
        {
            _batch.Dispose();
            throw new Host.StartupException("the sprite atlas could not be painted", ex);
        }
        _fonts = fonts?.GetAwaiter().GetResult() ?? LoadFonts();
        _glyphs = new GlyphSink(this);
        // a reset device may drop what render targets held
        device.DeviceReset += (_, _) => _cache.Invalidate();
    }

    /// <summary>The game's bold font set, its usual one; needs no graphics device (glyphs are drawn into textures on first use).</summary>
    public static FontSystem LoadFonts() => LoadFontSystem(BoldFont);

    private static FontSystem LoadFontSystem(string resource)
    {
        var fonts = new FontSystem(FontSettings());
        fonts.AddFont(LoadFont(resource));
        return fonts;
    }

    /// <summary>
    /// Glyph pages of 512 × 512: a scene's texts fit on one or two of them, and the library's default page
    /// (1024 × 1024, 4 MB a font) would sit three-quarters empty in memory. A full page is followed by another.
    /// </summary>
    internal const int GlyphPageSize = 512;

    private static FontSystemSettings FontSettings() => new() { TextureWidth = GlyphPageSize, TextureHeight = GlyphPageSize };

    /// <summary>Takes the glyph quads of a text into the frame's list.</summary>
    private sealed class GlyphSink(WorldRenderer renderer) : IFontStashRenderer
    {
        public GraphicsDevice GraphicsDevice => renderer._device;

        public void Draw(Texture2D texture, XnaVector2 pos, Rectangle? src, XnaColor color, float rotation, XnaVector2 scale, float depth) =>
            renderer.Emit(texture, pos, src ?? new Rectangle(0, 0, texture.Width, texture.Height), color, rotation, XnaVector2.Zero, scale,
                SpriteEffects.None, renderer._textSampler, BlendState.AlphaBlend);
    }

    private static byte[] LoadFont(string resource)
    {
        using var stream = typeof(WorldRenderer).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"font resource {resource} is missing");
        // read straight into an array of its size: the font library keeps a copy of its own
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Quads and texts submitted in the last frame drawn.</summary>
    public int SpritesLastFrame { get; private set; }

    /// <summary>Batches begun in the last frame drawn (a change of sampling starts one).</summary>
    public int BatchesLastFrame { get; private set; }

    /// <summary>Sprites the last frame showed from the cached picture without drawing any of their quads.</summary>
    public int LayeredLastFrame { get; private set; }

    /// <summary>Share of the picture painted again over the cached one in the last frame (1 when drawn whole).</summary>
    public float RepaintedLastFrame { get; private set; }

    /// <summary>Draws into the currently bound target, which is the virtual screen's size.</summary>
    /// <param name="notice">A small line over everything at the foot of the screen (such as "progress cannot be saved"), or null.</param>
    public void Draw(World world, string? notice = null) =>
        Draw(world, new Letterbox(0, 0, Letterbox.VirtualWidth, Letterbox.VirtualHeight), cached: false, notice);

    /// <summary>
    /// Draws into the back buffer with the virtual screen placed at the letterbox; the bars are black. What held
    /// still comes from a cached picture of the letterbox's size.
    /// </summary>
    public void Draw(World world, Letterbox box, string? notice = null) => Draw(world, box, cached: true, notice);

    /// <summary>As <see cref="Draw(World, Letterbox, string?)"/>, with the widgets of <paramref name="over"/> on top (a card of the window's own over a game).</summary>
    public void Draw(World world, Letterbox box, string? notice, World? over) => Draw(world, box, cached: true, notice, over);

    private void Draw(World world, Letterbox box, bool cached, string? notice, World? over = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var camera = world.MainCamera;
        bool cameraOn = camera is not null && camera.Owner.IsAlive && camera.IsActiveAndEnabled;
        _scaleX = box.Width / (float)Letterbox.VirtualWidth;
        _scaleY = box.Height / (float)Letterbox.VirtualHeight;
        _quads = 0;
        BatchesLastFrame = 0;
        _sampler = null;
        LayeredLastFrame = 0;
        _highContrast = Stackwell.Game.Accessibility.HighContrast(world);
        var background = cameraOn && !_highContrast ? Premultiplied(camera!.Background) : XnaColor.Black;

        BeginFrame(box);
        if (cameraOn)
        {
            Owned(BackgroundOwner, vol: false);
            Stretch(_atlas.White, new RectangleF(0f, 0f, Letterbox.VirtualWidth, Letterbox.VirtualHeight), background);
            Collect(world);
            RecordItems(world, camera!);
        }
        DrawWidgets(world);
        if (over is not null) DrawWidgets(over);
        if (notice is not null)
        {
            Owned(NoticeOwner, vol: false);
            DrawNotice(notice);
        }

        if (cached)
        {
            if (_layer is null || _layer.Width != box.Width || _layer.Height != box.Height) _cache.Invalidate();
            _cache.Plan(_commands, box.Width, box.Height);
        }
        Array.Clear(_spriteShown, 0, Math.Min(_spriteShown.Length, _sprites));
        if (_spriteShown.Length < _sprites) _spriteShown = new bool[Math.Max(_sprites, _spriteShown.Length * 2)];
        _transform = Matrix.CreateScale(_scaleX, _scaleY, 1f) * Matrix.CreateTranslation(box.X, box.Y, 0f);
        if (cached && _cache.UseCache) DrawOverCache(box);
        else DrawAll(box);
        RepaintedLastFrame = cached && _cache.UseCache ? _cache.RepaintShare : 1f;

        int shown = 0;
        for (int i = 0; i < _sprites; i++)
            if (_spriteShown[i]) shown++;
        // every sprite of the picture is counted once: drawn this frame, or shown from the cached picture
        SpritesLastFrame = _quads + shown;
        LayeredLastFrame = _sprites - shown;
    }

    private void BeginFrame(Letterbox box)
    {
        _commands.Clear();
        _sprites = 0;
        _sprite = -1;
        _owner = null;
        _pictureWidth = box.Width;
        _pictureHeight = box.Height;
    }

    /// <summary>The quads recorded from here on belong to this owner, numbered from 0.</summary>
    private void Owned(object owner, bool vol)
    {
        _owner = owner;
        _part = 0;
        _volatile = vol;
    }

    /// <summary>Everything recorded from here on up to the next call is one sprite of the picture (a quad, a text).</summary>
    private void NextSprite() => _sprite = -1;

    /// <summary>Writes a quad into the frame's list, as SpriteBatch would place it; quads wholly outside the picture are left out.</summary>
    private void Emit(Texture2D texture, XnaVector2 position, Rectangle source, XnaColor color, float rotation, XnaVector2 origin,
        XnaVector2 scale, SpriteEffects effects, SamplerState sampler, BlendState blend)
    {
        var bounds = DrawCommand.BoundsOf(position, source, rotation, origin, scale, _scaleX, _scaleY);
        if (!bounds.Intersects(new Rectangle(0, 0, _pictureWidth, _pictureHeight))) return;
        if (_sprite < 0) _sprite = _sprites++;
        _commands.Add(new DrawCommand
        {
            Owner = _owner,
            Part = _part++,
            Texture = texture,
            Source = source,
            Position = position,
            Color = color,
            Rotation = rotation,
            Origin = origin,
            Scale = scale,
            Effects = effects,
            Sampler = sampler,
            Blend = blend,
            Bounds = bounds,
            Sprite = _sprite,
            Volatile = _volatile,
        });
    }

    private void Play(int i)
    {
        var c = _commands[i];
        Use(c.Sampler!, c.Blend);
        _batch.Draw(c.Texture, c.Position, c.Source, c.Color, c.Rotation, c.Origin, c.Scale, c.Effects, 0f);
        _spriteShown[c.Sprite] = true;
    }

    /// <summary>Every quad straight into the letterbox.</summary>
    private void DrawAll(Letterbox box)
    {
        _device.Clear(XnaColor.Black);
        _device.ScissorRectangle = new Rectangle(box.X, box.Y, box.Width, box.Height);
        for (int i = 0; i < _commands.Count; i++) Play(i);
        if (_sampler is not null) _batch.End();
        _sampler = null;
    }

    /// <summary>
    /// The kept picture copied pixel for pixel into the letterbox, and the squares that differ from it painted
    /// again from black with every quad that touches them, in order: into the kept picture first when the cache
    /// brings it up to date, otherwise straight over the copy.
    /// </summary>
    private void DrawOverCache(Letterbox box)
    {
        if (_layer is null || _layer.Width != box.Width || _layer.Height != box.Height)
        {
            _layer?.Dispose();
            _layer = new RenderTarget2D(_device, box.Width, box.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        if (_cache.Update)
        {
            _device.SetRenderTarget(_layer);
            // upside down: GL rasterizes a render target with its rows the other way round from the window, and
            // edges that fall exactly on pixel centres would land on the other side; drawn mirrored and copied
            // back mirrored, the picture comes out as the window would draw it
            _transform = Matrix.CreateScale(_scaleX, -_scaleY, 1f) * Matrix.CreateTranslation(0f, box.Height, 0f);
            Repaint(box, intoLayer: true);
            _device.SetRenderTarget(null);
        }

        _transform = Matrix.CreateScale(_scaleX, _scaleY, 1f) * Matrix.CreateTranslation(box.X, box.Y, 0f);
        var pp = _device.PresentationParameters;
        // the copy is opaque and covers the letterbox: only bars need clearing
        if (box.X != 0 || box.Y != 0 || box.Width != pp.BackBufferWidth || box.Height != pp.BackBufferHeight) _device.Clear(XnaColor.Black);
        _device.ScissorRectangle = new Rectangle(box.X, box.Y, box.Width, box.Height);
        Use(SamplerState.PointClamp, BlendState.Opaque);
        _quads++;
        _batch.Draw(_layer, XnaVector2.Zero, null, XnaColor.White, 0f, XnaVector2.Zero,
            new XnaVector2(1f / _scaleX, 1f / _scaleY), SpriteEffects.FlipVertically, 0f);
        if (!_cache.Update) Repaint(box, intoLayer: false);
        if (_sampler is not null) _batch.End();
        _sampler = null;
    }

    /// <summary>
    /// Each square from black, then every quad that touches it, in order: into the kept picture (drawn upside
    /// down, see above) or over the copy in the letterbox. No delegate: this runs every frame.
    /// </summary>
    private void Repaint(Letterbox box, bool intoLayer)
    {
        var repaint = _cache.Repaint;
        for (int r = 0; r < repaint.Count; r++)
        {
            var rect = repaint[r];
            // the scissor is read when a batch is flushed
            if (_sampler is not null) _batch.End();
            _sampler = null;
            _device.ScissorRectangle = intoLayer
                ? new Rectangle(rect.X, box.Height - rect.Bottom, rect.Width, rect.Height)
                : new Rectangle(box.X + rect.X, box.Y + rect.Y, rect.Width, rect.Height);
            Use(SamplerState.PointClamp, BlendState.Opaque);
            // a little larger than the square; the scissor cuts it exactly
            _batch.Draw(_atlas.Texture, new XnaVector2(rect.X / _scaleX - 1f, rect.Y / _scaleY - 1f), _atlas.White, XnaColor.Black, 0f, XnaVector2.Zero,
                new XnaVector2((rect.Width / _scaleX + 2f) / _atlas.White.Width, (rect.Height / _scaleY + 2f) / _atlas.White.Height), SpriteEffects.None, 0f);
            for (int i = 0; i < _commands.Count; i++)
                if (_commands[i].Bounds.Intersects(rect)) Play(i);
        }
        if (_sampler is not null) _batch.End();
        _sampler = null;
    }

    /// <summary>Host panels over the picture (the replay bar): plain rectangles with centred labels, in virtual pixels.</summary>
    public void DrawOverlay(IReadOnlyList<OverlayItem> items) =>
        DrawOverlay(items, new Letterbox(0, 0, Letterbox.VirtualWidth, Letterbox.VirtualHeight));

    /// <summary>Over what <see cref="Draw(World, Letterbox, string?)"/> drew into the same letterbox.</summary>
    public void DrawOverlay(IReadOnlyList<OverlayItem> items, Letterbox box)
    {
        ArgumentNullException.ThrowIfNull(items);
        _scaleX = box.Width / (float)Letterbox.VirtualWidth;
        _scaleY = box.Height / (float)Letterbox.VirtualHeight;
        _transform = Matrix.CreateScale(_scaleX, _scaleY, 1f) * Matrix.CreateTranslation(box.X, box.Y, 0f);
        _device.ScissorRectangle = new Rectangle(box.X, box.Y, box.Width, box.Height);
        _sampler = null;
        BeginFrame(box);
        Owned(OverlayOwner, vol: true);
        foreach (var item in items)
        {
            if (item.Color.A > 0f)
                Stretch(item.Rounded ? _atlas.Source(Stackwell.Game.Sprites.UiButton) : _atlas.White, ToTarget(item.Rect), Premultiplied(item.Color));
            if (item.Text.Length > 0) DrawText(item.Text, item.Rect, item.FontSize, TextAlign.Center, Rgba.White, true);
        }
        if (_spriteShown.Length < _sprites) _spriteShown = new bool[_sprites];
        for (int i = 0; i < _commands.Count; i++) Play(i);
        if (_sampler is not null) _batch.End();
        _sampler = null;
    }

    /// <summary>Point sampling where a quad lands at its painted size unturned, or shows a plain patch; filtering elsewhere.</summary>
    private SamplerState SamplingFor(Rectangle src, float scaleX, float scaleY, float degrees)
    {
        if (src == _atlas.White) return SamplerState.PointClamp;
        bool unturned = degrees % 360f == 0f;
        bool ownSize = MathF.Abs(scaleX * _scaleX - 1f) < 0.01f && MathF.Abs(scaleY * _scaleY - 1f) < 0.01f;
        return unturned && ownSize ? SamplerState.PointClamp : SamplerState.LinearClamp;
    }

    private void Use(SamplerState sampler, BlendState? blend = null)
    {
        blend ??= BlendState.AlphaBlend;
        if (ReferenceEquals(sampler, _sampler) && ReferenceEquals(blend, _blend)) return;
        if (_sampler is not null) _batch.End();
        _sampler = sampler;
        _blend = blend;
        BatchesLastFrame++;
        _batch.Begin(SpriteSortMode.Deferred, blend, sampler, DepthStencilState.None, _clipped, null, _transform);
    }

    private BlendState? _blend;

    private void Collect(World world)
    {
        _items.Clear();
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Visible && r.Owner.IsAlive) _items.Add(new DrawItem(r.SortingOrder, r.Owner.Id, i, false));
        }
        var effects = world.Particles;
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (e.Live.Count > 0 && e.Owner.IsAlive && e.IsActiveAndEnabled) _items.Add(new DrawItem(e.SortingOrder, e.Owner.Id, i, true));
        }
        _items.Sort(ByOrder);
    }

    private void RecordItems(World world, Camera camera)
    {
        var view = new CameraView(camera);
        var renderers = world.Renderers;
        var effects = world.Particles;
        foreach (var item in _items)
        {
            if (item.IsParticles)
            {
                // particles move every frame: never worth keeping
                Owned(effects[item.Index], vol: true);
                DrawParticles(effects[item.Index], view);
            }
            else
            {
                var r = renderers[item.Index];
                Owned(r, vol: false);
                DrawSprite(r, view);
            }
        }
    }

    private readonly struct CameraView
    {
        public CameraView(Camera camera)
        {
            var p = camera.Owner.Position;
            X = p.X;
            Y = p.Y;
            PixelsPerUnit = Letterbox.VirtualHeight / (2f * MathF.Max(0.01f, camera.OrthographicSize));
        }

        public float X { get; }
        public float Y { get; }
        public float PixelsPerUnit { get; }

        public XnaVector2 ToScreen(float wx, float wy) =>
            new(Letterbox.VirtualWidth / 2f + (wx - X) * PixelsPerUnit, Letterbox.VirtualHeight / 2f - (wy - Y) * PixelsPerUnit);
    }

    private bool _highContrast;

    private void DrawSprite(SpriteRenderer r, in CameraView view)
    {
        var sprite = r.Sprite!;
        if (_highContrast && Stackwell.Game.Sprites.ContrastOf(sprite) is { } contrast) sprite = contrast;
        var owner = r.Owner;
        var pos = owner.Position;
        var scale = owner.LossyScale;
        bool flipX = (scale.X < 0) ^ r.FlipX;
        bool flipY = (scale.Y < 0) ^ r.FlipY;
        DrawQuad(sprite, view.ToScreen(pos.X, pos.Y),
            sprite.Width * MathF.Abs(scale.X) * view.PixelsPerUnit,
            sprite.Height * MathF.Abs(scale.Y) * view.PixelsPerUnit,
            owner.Rotation, flipX, flipY, Premultiplied(r.FinalColor));
    }

    private void DrawParticles(ParticleEffect effect, in CameraView view)
    {
        var sprite = effect.Sprite;
        var live = effect.Live;
        for (int i = 0; i < live.Count; i++)
        {
            var p = live[i];
            float size = p.Size * view.PixelsPerUnit;
            var color = Premultiplied(effect.ColorOf(p));
            var at = view.ToScreen(p.Position.X, p.Position.Y);
            if (sprite is null) DrawRect(_atlas.White, at, size, size, p.Rotation, color);
            else DrawQuad(sprite, at, size, size * sprite.Height / MathF.Max(0.0001f, sprite.Width), p.Rotation, false, false, color);
        }
    }

    /// <summary>A sprite whose pivot lands on <paramref name="at"/>, turned counter-clockwise by degrees.</summary>
    private void DrawQuad(Sprite sprite, XnaVector2 at, float widthPx, float heightPx, float degrees, bool flipX, bool flipY, XnaColor color)
    {
        var src = _atlas.Source(sprite, out var texture, out int bandTop, out var band);
        var fx = (flipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None) | (flipY ? SpriteEffects.FlipVertically : SpriteEffects.None);
        float rotation = -degrees * MathF.PI / 180f;
        NextSprite();
        if (bandTop < 0)
        {
            Piece(texture, src, 0, src.Height);
            return;
        }
        // a sky: its plain rows from the column, stretched across, and the rows that vary from the band, in three
        // pieces that meet edge to edge, so each pixel is drawn once as the whole picture would draw it
        int height = src.Height, bandBottom = bandTop < height ? bandTop + band.Height : height;
        if (bandTop > 0) Piece(texture, new Rectangle(src.X, src.Y, 1, bandTop), 0, height);
        if (bandTop < height) Piece(texture, band, bandTop, height);
        if (bandBottom < height) Piece(texture, new Rectangle(src.X, src.Y + bandBottom, 1, height - bandBottom), bandBottom, height);

        // the rows [firstRow, firstRow + part.Height) of a picture <paramref name="height"/> rows tall, across its width
        void Piece(Texture2D tex, Rectangle part, int firstRow, int height)
        {
            float ox = sprite.PivotX * part.Width, oy = (1f - sprite.PivotY) * height - firstRow;
            // MonoGame flips the texture inside the quad, not about the origin; mirror the origin to match
            if (flipX) ox = part.Width - ox;
            if (flipY) oy = part.Height - oy;
            var scale = new XnaVector2(widthPx / part.Width, heightPx / height);
            Emit(tex, at, part, color, rotation, new XnaVector2(ox, oy), scale, fx, SamplingFor(part, scale.X, scale.Y, degrees), BlendState.AlphaBlend);
        }
    }

    private void DrawRect(Rectangle src, XnaVector2 center, float w, float h, float degrees, XnaColor color)
    {
        var scale = new XnaVector2(w / src.Width, h / src.Height);
        NextSprite();
        Emit(_atlas.Texture, center, src, color, -degrees * MathF.PI / 180f,
            new XnaVector2(src.Width / 2f, src.Height / 2f), scale, SpriteEffects.None, SamplingFor(src, scale.X, scale.Y, degrees), BlendState.AlphaBlend);
    }

    private void DrawWidgets(World world)
    {
        _widgets.Clear();
        var widgets = world.Widgets;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (w.IsActiveAndEnabled && w.Owner.IsAlive) _widgets.Add(new DrawItem(w.Order, 0, i, false));
        }
        // registry order is creation order, which settles equal orders
        _widgets.Sort(ByOrder);
        foreach (var item in _widgets)
        {
            var widget = widgets[item.Index];
            Owned(widget, vol: false);
            bool pressable = UiSystem.IsPressable(widget);
            var look = pressable ? WidgetLook.For(world.Ui.StateOf(widget)) : WidgetLook.Plain;
            // the press pulse scales a pressable widget's object; other widgets keep their rectangle as it is
            float ownerScale = pressable ? MathF.Abs(widget.Owner.LossyScale.X) : 1f;
            switch (widget)
            {
                case ImageWidget image: DrawImage(image, look, ownerScale); break;
                case ButtonWidget button: DrawButton(button, look, ownerScale); break;
                case ToggleWidget toggle: DrawToggle(toggle, look); break;
                case ScrollbarWidget bar: DrawScrollbar(bar); break;
                case SliderWidget slider: DrawSlider(slider, look); break;
                case TextWidget text: DrawText(text.Text, text.Rect, text.FontSize, text.Align, text.Color, text.Outline, text.Bold); break;
            }
            if (widget.Focused) DrawFocusRing(widget.Rect);
        }
    }

    private static readonly Rgba FocusColor = Rgba.Hex(0xFFD166);

    /// <summary>The keyboard and pad focus: a bright frame a little outside the widget.</summary>
    private void DrawFocusRing(ScreenRect r)
    {
        const float gap = 6f, t = 5f;
        var o = new ScreenRect(r.X - gap - t, r.Y - gap - t, r.Width + 2 * (gap + t), r.Height + 2 * (gap + t));
        var c = Premultiplied(FocusColor);
        Stretch(_atlas.White, ToTarget(new ScreenRect(o.X, o.Y, o.Width, t)), c);
        Stretch(_atlas.White, ToTarget(new ScreenRect(o.X, o.Y + o.Height - t, o.Width, t)), c);
        Stretch(_atlas.White, ToTarget(new ScreenRect(o.X, o.Y, t, o.Height)), c);
        Stretch(_atlas.White, ToTarget(new ScreenRect(o.X + o.Width - t, o.Y, t, o.Height)), c);
    }

    private void DrawScrollbar(ScrollbarWidget bar)
    {
        var r = bar.Rect;
        Stretch(_atlas.White, ToTarget(r), Premultiplied(new Rgba(0f, 0f, 0f, 0.35f) * bar.Color));
        float size = Math.Clamp(bar.HandleSize, 0.02f, 1f) * r.Width;
        float x = r.X + (r.Width - size) * bar.Value;
        Stretch(_atlas.White, ToTarget(new ScreenRect(x, r.Y, size, r.Height)), Premultiplied(Rgba.White.WithAlpha(0.9f) * bar.Color));
    }

    private static readonly string[] Percents = Enumerable.Range(0, 101).Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%").ToArray();

    /// <summary>A rounded track filled up to the value, a knob on it and the value in percent; dimmed while its switch is off.</summary>
    private void DrawSlider(SliderWidget slider, WidgetLook look)
    {
        var r = slider.Rect;
        if (slider.LabelShare > 0f && slider.Label.Length > 0)
            DrawText(slider.Label, new ScreenRect(r.X, r.Y, r.Width * slider.LabelShare - 12f, r.Height), MathF.Max(12f, r.Height * 0.6f), TextAlign.Left, slider.Color, true);
        var t = slider.Track;
        var bar = slider.Bar;
        float h = slider.KnobSize * 0.45f;
        var track = new ScreenRect(bar.X, bar.Y + (bar.Height - h) / 2f, bar.Width, h);
        bool on = slider.Switch is not { IsOn: false };
        var button = _atlas.Source(Stackwell.Game.Sprites.UiButton);
        Stretch(button, ToTarget(track), Premultiplied(look.Tint(Rgba.Hex(0x1C2033) * slider.Color)));
        var filled = track with { Width = MathF.Max(h, track.Width * slider.Value) };
        Stretch(button, ToTarget(filled), Premultiplied(look.Tint((on ? Rgba.Hex(0x5CC85C) : Rgba.Hex(0x8A8F98)) * slider.Color)));
        float knob = slider.KnobSize;
        var knobRect = look.Place(ScreenRect.Centered(track.X + track.Width * slider.Value, track.Y + track.Height / 2f, knob, knob), 1f);
        Stretch(button, ToTarget(knobRect), Premultiplied(look.Tint(Rgba.White)));
        string percent = slider.ValueLabel ?? (on ? Percents[(int)MathF.Round(slider.Value * 100f)] : "off");
        DrawText(percent, new ScreenRect(t.X + t.Width - slider.ValueRoom, t.Y, slider.ValueRoom, t.Height), MathF.Max(12f, t.Height * 0.6f), TextAlign.Right, slider.Color, true);
    }

    /// <summary>A widget rectangle (origin bottom-left, y up) in target pixels (origin top-left).</summary>
    internal static RectangleF ToTarget(ScreenRect r) => new(r.X, Letterbox.VirtualHeight - r.Y - r.Height, r.Width, r.Height);

    internal readonly record struct RectangleF(float X, float Y, float Width, float Height);

    private void DrawImage(ImageWidget image, WidgetLook look, float ownerScale)
    {
        float fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0f || image.Color.A <= 0f) return;
        var rect = ToTarget(look.Place(image.Rect, ownerScale));
        var texture = _atlas.Texture;
        var src = image.Sprite is { } s ? _atlas.Source(s, out texture) : _atlas.White;
        var part = new Rectangle(src.X, src.Y, Math.Max(1, (int)MathF.Round(src.Width * fill)), src.Height);
        Stretch(part, rect with { Width = rect.Width * fill }, Premultiplied(look.Tint(image.Color)), texture);
    }

    private void DrawButton(ButtonWidget button, WidgetLook look, float ownerScale)
    {
        var placed = look.Place(button.Rect, ownerScale);
        var tint = button.Interactable ? look.Tint(button.Color) : Dim(button.Color);
        if (tint.A > 0f)
        {
            var texture = _atlas.Texture;
            Stretch(button.Sprite is { } s ? _atlas.Source(s, out texture) : _atlas.White, ToTarget(placed), Premultiplied(tint), texture);
        }
        if (button.Label.Length > 0)
        {
            var label = button.Interactable ? Rgba.White : new Rgba(0.8f, 0.8f, 0.8f, 0.7f);
            DrawText(button.Label, placed, button.FontSize * MathF.Min(1f, placed.Height / MathF.Max(1f, button.Rect.Height)), TextAlign.Center, label, true);
        }
    }

    private void DrawToggle(ToggleWidget toggle, WidgetLook look)
    {
        var r = toggle.Rect;
        float h = MathF.Min(r.Height, 56f), w = h * 1.8f;
        var track = new ScreenRect(r.X, r.Y + (r.Height - h) / 2f, w, h);
        var on = Rgba.Hex(0x5CC85C);
        var off = Rgba.Hex(0x8A8F98);
        // rounded track and knob from the menu-button art, so the switch reads as one
        Stretch(_atlas.Source(Stackwell.Game.Sprites.UiButton), ToTarget(track), Premultiplied(look.Tint((toggle.IsOn ? on : off) * toggle.Color)));
        float knob = h - 8f;
        float kx = toggle.IsOn ? track.X + w - 4f - knob : track.X + 4f;
        var knobRect = look.Place(new ScreenRect(kx, track.Y + 4f, knob, knob), 1f);
        Stretch(_atlas.Source(Stackwell.Game.Sprites.UiButton), ToTarget(knobRect), Premultiplied(look.Tint(Rgba.White)));
        if (toggle.Label.Length > 0)
        {
            var labelRect = new ScreenRect(r.X + w + 16f, r.Y, MathF.Max(1f, r.Width - w - 16f), r.Height);
            DrawText(toggle.Label, labelRect, MathF.Max(12f, h * 0.7f), TextAlign.Left, toggle.Color, true);
        }
    }

    private void DrawText(string text, ScreenRect screenRect, float fontSize, TextAlign align, Rgba color, bool outline, bool bold = true)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0f) return;
        int size = Math.Clamp((int)MathF.Round(fontSize), 6, 400);
        var font = (bold ? _fonts : _regularFonts ??= LoadFontSystem(RegularFont)).GetFont(size);
        var effect = outline ? FontSystemEffect.Stroked : FontSystemEffect.None;
        int amount = outline ? OutlineWidth(size) : 0;
        var measured = font.MeasureString(text, effect: effect, effectAmount: amount);
        var rect = ToTarget(screenRect);
        float x = align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - measured.X,
            _ => rect.X + (rect.Width - measured.X) / 2f,
        };
        float y = rect.Y + (rect.Height - measured.Y) / 2f;
        // glyphs are rasterised at their size: crisp unfiltered at a window of the virtual size
        _textSampler = MathF.Abs(_scaleX - 1f) < 0.01f ? SamplerState.PointClamp : SamplerState.LinearClamp;
        NextSprite();
        font.DrawText(_glyphs, text, new XnaVector2(MathF.Round(x), MathF.Round(y)), Premultiplied(color),
            effect: effect, effectAmount: amount);
    }

    private static readonly Rgba NoticeColor = new(1f, 0.86f, 0.55f, 1f);
    private static readonly Rgba NoticeBacking = new(0.05f, 0.05f, 0.1f, 0.6f);

    /// <summary>A small line on a dark strip at the foot of the screen, readable over any scene.</summary>
    private void DrawNotice(string notice)
    {
        var strip = new ScreenRect(0f, 0f, Letterbox.VirtualWidth, 34f);
        Stretch(_atlas.White, ToTarget(strip), Premultiplied(NoticeBacking));
        DrawText(notice, strip, 22f, TextAlign.Center, NoticeColor, outline: false, bold: false);
    }

    private static int OutlineWidth(int size) => Math.Clamp(size / 16, 1, 4);

    /// <param name="texture">The texture <paramref name="src"/> lies in: the usual atlas when null.</param>
    private void Stretch(Rectangle src, RectangleF dst, XnaColor color, Texture2D? texture = null)
    {
        var scale = new XnaVector2(dst.Width / src.Width, dst.Height / src.Height);
        NextSprite();
        Emit(texture ?? _atlas.Texture, new XnaVector2(dst.X, dst.Y), src, color, 0f, XnaVector2.Zero, scale, SpriteEffects.None,
            SamplingFor(src, scale.X, scale.Y, 0f), BlendState.AlphaBlend);
    }

    private static Rgba Dim(Rgba c) => new(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f, c.A * 0.8f);

    internal static XnaColor Premultiplied(Rgba c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _regularFonts?.Dispose();
        _atlas.Dispose();
        _batch.Dispose();
        _clipped.Dispose();
        _layer?.Dispose();
    }
}

/// <summary>One panel of a host overlay.</summary>
public readonly record struct OverlayItem(ScreenRect Rect, Rgba Color, string Text = "", float FontSize = 30f, bool Rounded = false);

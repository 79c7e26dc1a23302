/*
 * Draws canvas images and texts, plus GUI boxes, textures and labels, over whatever is already on
 * the screen, through one shader whose text mode switches between plain quads and distance-field
 * glyphs. Draw is the frame's entry point: GUI commands marked as under the canvases, then the
 * canvas graphics in list order, then the remaining commands. The current mask, turn and text mode
 * are kept in fields that the drawing helpers read, so Clip and Turn must run before a graphic is
 * drawn and be undone before GUI commands follow. Canvas texts keep their encoded lines and widths
 * in a TextCache between frames, while labels are encoded anew into shared buffers on each draw.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Gui;
using TorqueTown.Platform.Ui;
using static Raylib_cs.Raylib;
using GameColor = TorqueTown.Platform.Core.Color;
using RlColor = Raylib_cs.Color;
using Image = TorqueTown.Platform.Ui.Image;

namespace TorqueTown.Platform.Raylib;

/// <summary>A text's encoded lines and their widths, kept in <see cref="Text.BackendCache"/>.</summary>
internal sealed class TextCache
{
    /// <summary>
    /// The text's version when it was last encoded. A different Version on the text means the bytes
    /// and widths below are out of date.
    /// </summary>
    public int Version = -1;
    /// <summary>
    /// The Raylib size the line widths were measured at, which must also be the size drawn or
    /// alignment goes wrong. For a shrunk text it is the fitted size, not the one asked for.
    /// </summary>
    public float Size = -1;
    /// <summary>
    /// Null until the first encoding, so a new cache fails the face comparison in DrawText and gets
    /// filled whatever the other keys hold.
    /// </summary>
    public FontFace? Face;

    /// <summary>For a text that shrinks to fit: the size asked for, the width it was fitted into, and the em size drawn.</summary>
    public float NominalSize = -1;
    public float FitWidth = -1;
    public float FittedEm;
    /// <summary>
    /// The lines one after another, each ending in a zero byte. LineStart holds the offset of each
    /// line's first byte, as Raylib takes a pointer to null-terminated text.
    /// </summary>
    public byte[] Bytes = new byte[32];
    public int[] LineStart = new int[2];
    public float[] LineWidth = new float[2];
    /// <summary>
    /// How many entries of LineStart and LineWidth are valid. The arrays do not shrink, so entries
    /// past this count are left over from an earlier, longer text.
    /// </summary>
    public int LineCount;
}

/// <summary>
/// Draws the user interface (canvas graphics in drawing order) and the immediate-mode GUI
/// commands over the 3D view. Rectangles are drawn by distance in one shader (rounded corners,
/// outlines and gradients with smooth edges); text uses the distance-field font faces.
/// Nothing here allocates in steady state.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private readonly GpuResources _resources;
    private readonly FontFace _regular;
    private readonly FontFace _bold;
    private Shader _shader;
    private readonly int _locTextMode;
    /// <summary>
    /// The value last written to the shader's textMode uniform, or -1 when it is to be treated as
    /// unknown, which makes the next SetTextMode write it.
    /// </summary>
    private int _textMode = -1;
    private readonly uint _white;
    /// <summary>
    /// Shared by Measure and DrawLabel, so its contents hold only until the next call of either. It
    /// grows and is not shrunk.
    /// </summary>
    private byte[] _scratch = new byte[256];

    public UiRenderer(GpuResources resources, FontFace regular, FontFace bold, Core.Log log)
    {
        _resources = resources;
        _regular = regular;
        _bold = bold;
        // Rlgl's default texture and the shader both belong to the graphics context, so the window
        // must be open before this constructor runs.
        _white = Rlgl.GetTextureIdDefault();
        _shader = SceneRenderer.LoadShader(Shaders.UiVertex, Shaders.UiFragment, "interface", log);
        _locTextMode = GetShaderLocation(_shader, "textMode");
    }

    public FontFace Face(bool bold) => bold ? _bold : _regular;

    /// <summary>The shader's first use with each kind of texture the interface draws (plain, glyphs), on the screen's first pixel, cleared after.</summary>
    public void WarmUp()
    {
        BeginShaderMode(_shader);
        // The scissor confines both the test drawing and the ClearBackground below to one pixel;
        // without it the clear would wipe the whole screen.
        BeginScissorMode(0, 0, 1, 1);
        _textMode = -1;
        SetTextMode(0);
        DrawRectangle(0, 0, 1, 1, Raylib_cs.Color.White);
        SetTextMode(1);
        DrawTextEx(_regular.Font, "A", Vector2.Zero, _regular.RaylibSize(12f), 0f, Raylib_cs.Color.White);
        // Drawing calls only queue vertices. Flushing here makes the glyph draw really happen
        // before the clear covers it.
        Rlgl.DrawRenderBatchActive();
        ClearBackground(Raylib_cs.Color.Black);
        EndScissorMode();
        EndShaderMode();
        _textMode = -1;
    }

    public void Draw(Engine engine)
    {
        BeginShaderMode(_shader);
        // Forgetting the mode forces the uniform to be written once per frame, so the frame does
        // not depend on what was set before it.
        _textMode = -1;
        SetTextMode(0);
        // The GUI's labels of the 3D world first, so that every canvas (the HUD, the menus, the ads) covers them.
        var commands = engine.Gui.Commands;
        var n = commands.Count;
        for (var i = 0; i < n; i++)
        {
            if (commands[i].UnderCanvases)
            {
                DrawCommand(commands[i]);
            }
        }
        var list = engine.Ui.DrawList;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var graphic = list[i];
            // Clip and Turn run for each graphic, including unmasked and unturned ones, because
            // they also remove the state left by the previous graphic.
            Clip(graphic);
            Turn(graphic);
            switch (graphic)
            {
                case Image image:
                    DrawImage(image);
                    break;
                case Text text:
                    DrawText(text);
                    break;
            }
        }
        // GUI commands are placed in plain screen pixels. A mask or turn left from the last
        // graphic would cut or rotate them, and would also leak into the first commands of the
        // next frame.
        NoClip();
        _turned = false;
        for (var i = 0; i < n; i++)
        {
            if (!commands[i].UnderCanvases)
            {
                DrawCommand(commands[i]);
            }
        }
        // Draws what is still queued while the interface shader and its current text mode are in
        // force.
        Rlgl.DrawRenderBatchActive();
        EndShaderMode();
    }

    // The mask rectangle of the graphics being drawn, in whole screen pixels; none while _clipping is false.
    private bool _clipping;
    /// <summary>
    /// Clamped to the screen, with each end no smaller than its start. The rectangle may be empty,
    /// in which case Scissor lets nothing through.
    /// </summary>
    private int _clipX0, _clipY0, _clipX1, _clipY1;

    /// <summary>Limits drawing to the graphic's mask rectangle (a scissor), or lifts the limit; changes state only when the rectangle changes.</summary>
    private void Clip(Graphic graphic)
    {
        if (!graphic.IsClipped)
        {
            NoClip();
            return;
        }
        var s = graphic.CanvasScale;
        var r = graphic.ClipRect;
        // Rounds outwards so that partly covered edge pixels stay visible: at a scale of 1.5, a
        // mask from 10.5 to 20.5 covers 15.75 to 30.75 and becomes 15 to 31. Using x0 and y0 as
        // the lower bounds of the far edges keeps a mask beyond the screen empty instead of
        // inverted.
        var x0 = Math.Clamp((int)MathF.Floor(r.X * s), 0, GetScreenWidth());
        var y0 = Math.Clamp((int)MathF.Floor(r.Y * s), 0, GetScreenHeight());
        var x1 = Math.Clamp((int)MathF.Ceiling(r.Right * s), x0, GetScreenWidth());
        var y1 = Math.Clamp((int)MathF.Ceiling(r.Bottom * s), y0, GetScreenHeight());
        // Setting a scissor makes Raylib flush its batch, so neighbouring graphics under the same
        // mask share one scissor.
        if (_clipping && x0 == _clipX0 && y0 == _clipY0 && x1 == _clipX1 && y1 == _clipY1)
        {
            return;
        }
        _clipping = true;
        (_clipX0, _clipY0, _clipX1, _clipY1) = (x0, y0, x1, y1);
        Scissor(x0, y0, x1, y1);
    }

    private void NoClip()
    {
        if (!_clipping)
        {
            return;
        }
        _clipping = false;
        EndScissorMode();
    }

    /// <summary>A scissor of the given pixels inside the current mask; nothing is drawn while it is empty.</summary>
    private void Scissor(int x0, int y0, int x1, int y1)
    {
        // A graphic's own scissor may only narrow the mask: a mask from 100 to 300 and a fill from
        // 50 to 200 give 100 to 200. When Clip calls this, the fields already hold the same
        // rectangle, so the intersection changes nothing.
        if (_clipping)
        {
            x0 = Math.Max(x0, _clipX0);
            y0 = Math.Max(y0, _clipY0);
            x1 = Math.Min(x1, _clipX1);
            y1 = Math.Min(y1, _clipY1);
        }
        // An empty scissor is one pixel off the screen: nothing passes it.
        if (x1 <= x0 || y1 <= y0)
        {
            BeginScissorMode(-1, -1, 1, 1);
            return;
        }
        BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Back to the mask's scissor (or none) after a scissor of a graphic's own.</summary>
    private void RestoreClip()
    {
        if (_clipping)
        {
            BeginScissorMode(_clipX0, _clipY0, _clipX1 - _clipX0, _clipY1 - _clipY0);
        }
        else
        {
            EndScissorMode();
        }
    }

    /// <summary>The screen-space turn of the graphic being drawn, when it is turned.</summary>
    private Matrix3x2 _turn = Matrix3x2.Identity;
    /// <summary>
    /// While this is false, _turn may still hold an earlier graphic's matrix, so code must check
    /// this flag before using _turn or TurnDegrees.
    /// </summary>
    private bool _turned;

    private void Turn(Graphic graphic)
    {
        // Scaling a point before or after a rotation gives the same result, so only the matrix's
        // offset needs the canvas scale: an offset of 40 units at a scale of 1.5 becomes 60
        // pixels.
        _turned = graphic.IsTurned;
        if (_turned)
        {
            // The layout's turn is in canvas units: the same rotation, its offset in pixels.
            var m = graphic.LayoutTurn;
            m.M31 *= graphic.CanvasScale;
            m.M32 *= graphic.CanvasScale;
            _turn = m;
        }
    }

    /// <summary>Clockwise degrees of the turn, as Raylib's drawing calls take them.</summary>
    private float TurnDegrees => MathF.Atan2(_turn.M12, _turn.M11) * (180f / MathF.PI);

    private Vector2 Turned(float x, float y) => _turned ? Vector2.Transform(new Vector2(x, y), _turn) : new Vector2(x, y);

    private void SetTextMode(int mode)
    {
        if (mode == _textMode)
        {
            return;
        }
        // A uniform applies to the whole batch when it is drawn, not when a quad is queued.
        // Without this flush, rectangles already queued would be drawn in the glyph mode, or
        // glyphs in the plain one. Each switch therefore costs a draw call, and the early return
        // above avoids needless ones.
        Rlgl.DrawRenderBatchActive();
        SetShaderValue(_shader, _locTextMode, &mode, ShaderUniformDataType.Int);
        _textMode = mode;
    }

    /// <summary>
    /// Works out the image's pixel rectangle and picks one of two paths. A sprite is cropped to its
    /// fill amount and its outline goes round the full rectangle; a plain image is a rounded
    /// rectangle whose fill and outline are both cut by a scissor. An empty rectangle or a fill of
    /// zero draws nothing.
    /// </summary>
    private void DrawImage(Image image)
    {
        var color = image.DrawColor;
        var s = image.CanvasScale;
        var r = image.LayoutRect;
        var x = r.X * s;
        var y = r.Y * s;
        var w = r.Width * s;
        var h = r.Height * s;
        if (w <= 0 || h <= 0)
        {
            return;
        }
        var fill = image.Type == ImageType.Filled ? image.FillAmount : 1f;
        if (fill <= 0f)
        {
            return;
        }
        // The outline has its own colour, so an image with a fully transparent fill can still show
        // a frame.
        var hasOutline = image.OutlineWidth > 0 && image.OutlineColor.A > 0;
        if (color.A <= 0.002f && !hasOutline)
        {
            return;
        }
        var radius = MathF.Max(0, image.CornerRadius * s);
        if (image.Sprite != null)
        {
            if (color.A > 0.002f)
            {
                DrawSprite(image, x, y, w, h, fill, color);
            }
            if (hasOutline)
            {
                var oc = Apply(image.OutlineColor, image);
                RoundedRect(x, y, w, h, radius, image.OutlineWidth * s, oc, oc);
            }
            return;
        }
        // A partly filled image is drawn at its full size and cut off on the right, so its left
        // corners and gradient stay the same as the bar grows. With x = 100, w = 200 and a fill of
        // 0.25, the scissor ends at pixel 150. The extra pixel above and below leaves room for the
        // smooth edge.
        var clip = fill < 1f;
        if (clip)
        {
            var sw = GetScreenWidth();
            var sh = GetScreenHeight();
            var x0 = (int)MathF.Floor(x);
            var y0 = (int)MathF.Floor(y - 1);
            var x1 = (int)MathF.Ceiling(x + w * fill);
            var y1 = (int)MathF.Ceiling(y + h + 1);
            x0 = Math.Clamp(x0, 0, sw);
            y0 = Math.Clamp(y0, 0, sh);
            x1 = Math.Clamp(x1, 0, sw);
            y1 = Math.Clamp(y1, 0, sh);
            // Returns before any scissor is set, so there is nothing to restore on this path.
            if (x1 <= x0 || y1 <= y0)
            {
                return;
            }
            Scissor(x0, y0, x1, y1);
        }
        if (color.A > 0.002f)
        {
            // A GradientBottom of Clear means no gradient. Otherwise it needs Apply, since
            // DrawColor already includes the tint and the inherited alpha but this colour does
            // not.
            var bottom = image.GradientBottom == GameColor.Clear ? color : Apply(image.GradientBottom, image);
            RoundedRect(x, y, w, h, radius, 0, color, bottom);
        }
        if (hasOutline)
        {
            var oc = Apply(image.OutlineColor, image);
            RoundedRect(x, y, w, h, radius, image.OutlineWidth * s, oc, oc);
        }
        if (clip)
        {
            // Puts the mask back for the graphics that follow. Clip would not do it, because it
            // compares only with the mask's own fields and does not know about this narrower
            // scissor.
            RestoreClip();
        }
    }

    /// <summary>A colour of the graphic with its tint and the enclosing groups' alpha, like <see cref="Graphic.DrawColor"/>.</summary>
    private static GameColor Apply(GameColor c, Graphic g)
    {
        var t = c * g.Tint;
        return t.WithAlpha(t.A * g.InheritedAlpha);
    }

    private void DrawSprite(Image image, float x, float y, float w, float h, float fill, GameColor color)
    {
        var sprite = image.Sprite!;
        SetTextMode(0);
        var texture = _resources.Get(sprite);
        float tw = sprite.Width, th = sprite.Height;
        if (image.PreserveAspect)
        {
            // The smaller ratio makes the whole sprite fit, and the rest is split evenly on both
            // sides: a 64 by 32 sprite in a 100 by 100 box gets k = 1.5625, a size of 100 by 50,
            // and moves down by 25.
            var k = MathF.Min(w / tw, h / th);
            var dw = tw * k;
            var dh = th * k;
            x += (w - dw) * 0.5f;
            y += (h - dh) * 0.5f;
            w = dw;
            h = dh;
        }
        // Source and destination widths are both cut by the fill, so the sprite is uncovered from
        // the left without being squeezed: at 0.5, its left half fills the left half of the box.
        var src = new Rectangle(0, 0, tw * fill, th);
        if (_turned)
        {
            // Turned about its top-left corner, which the turn has moved.
            var corner = Turned(x, y);
            DrawTexturePro(texture, src, new Rectangle(corner.X, corner.Y, w * fill, h), Vector2.Zero, TurnDegrees, SceneRenderer.ToRl(color));
            return;
        }
        var dst = new Rectangle(x, y, w * fill, h);
        DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, SceneRenderer.ToRl(color));
    }

    /// <summary>
    /// A rectangle with rounded corners drawn by distance, with a vertical gradient from
    /// <paramref name="top"/> to <paramref name="bottom"/>; a positive <paramref name="ring"/>
    /// draws only an outline of that width inside the edge.
    /// </summary>
    private void RoundedRect(float x, float y, float w, float h, float radius, float ring, GameColor top, GameColor bottom)
    {
        if (w <= 0 || h <= 0)
        {
            return;
        }
        // The early return above also keeps the divisions by hw and hh below from dividing by
        // zero.
        SetTextMode(0);
        // The quad reaches 1.5 pixels past each side so the smooth edge has pixels to fade over.
        // Texture coordinates stay at -1 and 1 on the real edge and go slightly beyond it at the
        // quad's corners: a width of 100 gives ux = 51.5 / 50 = 1.03.
        const float fringe = 1.5f;
        var hw = w * 0.5f;
        var hh = h * 0.5f;
        var ux = (hw + fringe) / hw;
        var uy = (hh + fringe) / hh;
        // A radius larger than half the shorter side is cut to it, so a 200 by 40 rectangle asked
        // for a radius of 100 gets 20 and has round ends.
        radius = MathF.Min(radius, MathF.Min(hw, hh));
        Rlgl.SetTexture(_white);
        Rlgl.Begin(DrawMode.Quads);
        // The radius and outline width travel with the vertices in the normal, so rectangles of
        // different shapes need no uniform change, and thus no flush, between them.
        Rlgl.Normal3f(radius, MathF.Max(0, ring), -1000f);
        Rlgl.Color4ub(top.R8, top.G8, top.B8, top.A8);
        Rlgl.TexCoord2f(-ux, -uy);
        Vertex(x - fringe, y - fringe);
        // Rlgl keeps the current colour for the vertices that follow, so this one covers both
        // bottom corners. The corners go top left, bottom left, bottom right, top right, the same
        // winding as Raylib's own rectangles.
        Rlgl.Color4ub(bottom.R8, bottom.G8, bottom.B8, bottom.A8);
        Rlgl.TexCoord2f(-ux, uy);
        Vertex(x - fringe, y + h + fringe);
        Rlgl.TexCoord2f(ux, uy);
        Vertex(x + w + fringe, y + h + fringe);
        Rlgl.Color4ub(top.R8, top.G8, top.B8, top.A8);
        Rlgl.TexCoord2f(ux, -uy);
        Vertex(x + w + fringe, y - fringe);
        Rlgl.End();
        // Restores the default normal, so that later vertices do not carry this rectangle's radius
        // and outline width.
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.SetTexture(0);
    }

    private void Vertex(float x, float y)
    {
        if (_turned)
        {
            var p = Vector2.Transform(new Vector2(x, y), _turn);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        else
        {
            Rlgl.Vertex2f(x, y);
        }
    }

    /// <summary>
    /// Brings the text's cache up to date if needed, then draws from it. Position, height,
    /// alignment, colour and shadow are not part of the cache keys, so changing them costs no new
    /// encoding; a new width matters only to a text that shrinks to fit.
    /// </summary>
    private void DrawText(Text text)
    {
        var value = text.Chars;
        if (value.Length == 0)
        {
            return;
        }
        var color = text.DrawColor;
        if (color.A <= 0.002f)
        {
            return;
        }
        var s = text.CanvasScale;
        var em = text.FontSize * s;
        if (em < 1f)
        {
            return;
        }
        var face = Face(text.Bold);
        var size = face.RaylibSize(em);
        // Also replaces a cache object of another type, not just a missing one.
        if (text.BackendCache is not TextCache cache)
        {
            cache = new TextCache();
            text.BackendCache = cache;
        }
        var r = text.LayoutRect;
        if (text.ShrinkToFit)
        {
            var available = r.Width * s;
            // The size asked for and the width available are compared, not the fitted size, so an
            // unchanged text skips the fitting altogether.
            if (cache.Version != text.Version || cache.NominalSize != size || cache.FitWidth != available || !ReferenceEquals(cache.Face, face))
            {
                // Fitting starts from the size asked for, so a text is only ever made smaller.
                // With no width available the loop below does not run and the asked size stays.
                Encode(cache, value, face, size);
                cache.FittedEm = em;
                var widest = Widest(cache);
                // Text widths grow with the size, the letter spacing a little faster: two passes land inside.
                for (var pass = 0; pass < 2 && widest > available && available > 0; pass++)
                {
                    // Scales by how far the widest line overshoots, with one percent to spare: at
                    // an em of 20 with 200 pixels of text in 100, the next try is 20 * 0.5 * 0.99
                    // = 9.9. The text is encoded again because the line widths must match the new
                    // size.
                    cache.FittedEm *= available / widest * 0.99f;
                    Encode(cache, value, face, face.RaylibSize(cache.FittedEm));
                    widest = Widest(cache);
                }
                cache.Version = text.Version;
                cache.NominalSize = size;
                cache.FitWidth = available;
                cache.Size = face.RaylibSize(cache.FittedEm);
                cache.Face = face;
            }
            em = cache.FittedEm;
            size = cache.Size;
        }
        else if (cache.Version != text.Version || cache.Size != size || !ReferenceEquals(cache.Face, face))
        {
            Encode(cache, value, face, size);
            cache.Version = text.Version;
            cache.Size = size;
            cache.Face = face;
        }
        DrawLines(cache.Bytes, cache.LineStart, cache.LineWidth, cache.LineCount, face, size, em,
            r.X * s, r.Y * s, r.Width * s, r.Height * s, text.Alignment, color, text.Shadow);
    }

    /// <summary>
    /// Shared by canvas texts and labels. The widths must have been measured with this face, size
    /// and spacing, as lines are aligned by them; each start must point at a null-terminated line
    /// in the bytes.
    /// </summary>
    private void DrawLines(byte[] bytes, int[] starts, float[] widths, int lines, FontFace face, float size, float em,
        float x, float y, float w, float h, TextAnchor anchor, GameColor color, bool shadow)
    {
        SetTextMode(face.IsSdf ? 1 : 0);
        var lineHeight = size;
        var blockHeight = lines * lineHeight;
        // The anchor's number counts through a three by three grid, row by row from the top left:
        // 5 gives column 2 and row 1, which is right-aligned at mid-height.
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        var top = row switch
        {
            0 => y,
            1 => y + (h - blockHeight) * 0.5f,
            _ => y + h - blockHeight,
        };
        var spacing = Spacing(face, size);
        var rl = SceneRenderer.ToRl(color);
        // The shadow moves by whole pixels and by at least one: an em of 40 gives 2, an em of 10
        // gives 1. Its alpha is 55% of the text's, so it fades along with it.
        var offset = MathF.Max(1f, MathF.Round(em * 0.06f));
        var shade = new RlColor((byte)0, (byte)0, (byte)0, (byte)Math.Clamp(color.A * 0.55f * 255f, 0f, 255f));
        fixed (byte* p = bytes)
        {
            // Pass 0 draws the shadows of all lines and pass 1 the text, so no line's shadow lands
            // on top of another line's letters. Without a shadow, the loop starts at pass 1.
            for (var pass = shadow ? 0 : 1; pass < 2; pass++)
            {
                var d = pass == 0 ? offset : 0f;
                var tint = pass == 0 ? shade : rl;
                for (var i = 0; i < lines; i++)
                {
                    var lw = widths[i];
                    var lx = column switch
                    {
                        0 => x,
                        1 => x + (w - lw) * 0.5f,
                        _ => x + w - lw,
                    };
                    if (_turned)
                    {
                        var turned = Turned(lx + d, top + i * lineHeight + d);
                        DrawTextPro(face.Font, (sbyte*)(p + starts[i]), turned, Vector2.Zero, TurnDegrees, size, spacing, tint);
                        continue;
                    }
                    // Upright text snaps to whole pixels, which keeps it sharp and steady. Turned
                    // text above keeps its exact position, since its letters do not line up with
                    // the pixels anyway.
                    var pos = new Vector2(MathF.Round(lx + d), MathF.Round(top + i * lineHeight + d));
                    DrawTextEx(face.Font, (sbyte*)(p + starts[i]), pos, size, spacing, tint);
                }
            }
        }
    }

    private static float Widest(TextCache cache)
    {
        var widest = 0f;
        for (var i = 0; i < cache.LineCount; i++)
        {
            widest = MathF.Max(widest, cache.LineWidth[i]);
        }
        return widest;
    }

    /// <summary>
    /// Measuring and drawing must both take the spacing from here, or centred and right-aligned
    /// lines would be misplaced. A face without distance fields gets a tenth of its size, at least
    /// 1: a size of 25 gives 2.5.
    /// </summary>
    private static float Spacing(FontFace face, float size) => face.IsSdf ? 0f : MathF.Max(1f, size / 10f);

    /// <summary>Splits into lines at '\n' and encodes each as null-terminated UTF-8, measuring its width.</summary>
    private static void Encode(TextCache cache, ReadOnlySpan<char> value, FontFace face, float size)
    {
        var lines = 1;
        foreach (var ch in value)
        {
            if (ch == '\n')
            {
                lines++;
            }
        }
        // The worst-case byte count plus one zero byte per line, so EncodeLines cannot run out of
        // room. For "AB\nC" that is 15 + 2 = 17 bytes, which fits the initial 32.
        var needed = Encoding.UTF8.GetMaxByteCount(value.Length) + lines;
        if (cache.Bytes.Length < needed)
        {
            cache.Bytes = new byte[Math.Max(needed, cache.Bytes.Length * 2)];
        }
        if (cache.LineStart.Length < lines)
        {
            cache.LineStart = new int[lines];
            cache.LineWidth = new float[lines];
        }
        cache.LineCount = EncodeLines(value, cache.Bytes, cache.LineStart);
        var spacing = Spacing(face, size);
        fixed (byte* p = cache.Bytes)
        {
            for (var i = 0; i < cache.LineCount; i++)
            {
                // A line that starts with its own terminator is empty: its width is 0, but it
                // still takes up a line's height.
                cache.LineWidth[i] = p[cache.LineStart[i]] == 0 ? 0f : MeasureTextEx(face.Font, (sbyte*)(p + cache.LineStart[i]), size, spacing).X;
            }
        }
    }

    /// <summary>
    /// Writes the lines into the caller's buffers and returns their number, which is one more than
    /// the count of '\n'. Callers must size both arrays first. "AB\r\nC" gives the bytes A, B, 0,
    /// C, 0 and the starts 0 and 3; a trailing '\n' adds an empty last line.
    /// </summary>
    private static int EncodeLines(ReadOnlySpan<char> value, byte[] bytes, int[] starts)
    {
        var pos = 0;
        var line = 0;
        while (true)
        {
            var nl = value.IndexOf('\n');
            var part = nl < 0 ? value : value[..nl];
            if (part.Length > 0 && part[^1] == '\r')
            {
                part = part[..^1];
            }
            starts[line++] = pos;
            pos += Encoding.UTF8.GetBytes(part, bytes.AsSpan(pos));
            bytes[pos++] = 0;
            if (nl < 0)
            {
                return line;
            }
            value = value[(nl + 1)..];
        }
    }

    /// <summary>Width in pixels of the widest line of <paramref name="text"/> at an em size of <paramref name="emPixels"/>.</summary>
    public float Measure(string text, float emPixels, bool bold)
    {
        if (string.IsNullOrEmpty(text) || emPixels <= 0)
        {
            return 0f;
        }
        // Takes the same face, size, spacing and line splitting as the drawing code, so the result
        // agrees with the width drawn at that em size. No canvas scale is applied here, so the
        // caller must pass pixels.
        var face = Face(bold);
        var size = face.RaylibSize(emPixels);
        var spacing = Spacing(face, size);
        var max = 0f;
        var remaining = text.AsSpan();
        while (true)
        {
            var nl = remaining.IndexOf('\n');
            var part = nl < 0 ? remaining : remaining[..nl];
            if (part.Length > 0 && part[^1] == '\r')
            {
                part = part[..^1];
            }
            if (part.Length > 0)
            {
                var needed = Encoding.UTF8.GetMaxByteCount(part.Length) + 1;
                if (_scratch.Length < needed)
                {
                    _scratch = new byte[Math.Max(needed, _scratch.Length * 2)];
                }
                var n = Encoding.UTF8.GetBytes(part, _scratch);
                // The buffer may still hold a longer text from before; without this zero, Raylib
                // would read on into it.
                _scratch[n] = 0;
                fixed (byte* p = _scratch)
                {
                    max = MathF.Max(max, MeasureTextEx(face.Font, (sbyte*)p, size, spacing).X);
                }
            }
            if (nl < 0)
            {
                return max;
            }
            remaining = remaining[(nl + 1)..];
        }
    }

    /// <summary>
    /// Line starts and widths of the label being drawn. DrawLabel replaces the two together so they
    /// keep equal lengths.
    /// </summary>
    private int[] _labelStarts = new int[4];
    private float[] _labelWidths = new float[4];

    /// <summary>
    /// The rectangle is used as screen pixels, with no canvas scale. Draw calls this only outside
    /// its loop over the graphics, where no mask or turn is in force.
    /// </summary>
    private void DrawCommand(in GuiCommand command)
    {
        var r = command.Rect;
        switch (command.Kind)
        {
            case GuiCommandKind.Box:
                if (command.Color.A > 0.002f)
                {
                    RoundedRect(r.X, r.Y, r.Width, r.Height, command.CornerRadius, 0f, command.Color, command.Color);
                }
                break;
            case GuiCommandKind.Texture:
                if (command.Texture != null)
                {
                    SetTextMode(0);
                    var texture = _resources.Get(command.Texture);
                    DrawTexturePro(texture, new Rectangle(0, 0, command.Texture.Width, command.Texture.Height),
                        new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, SceneRenderer.ToRl(command.Color));
                }
                break;
            case GuiCommandKind.Label:
                DrawLabel(command);
                break;
        }
    }

    private void DrawLabel(in GuiCommand command)
    {
        var text = command.Text;
        if (string.IsNullOrEmpty(text) || command.Color.A <= 0.002f)
        {
            return;
        }
        // A font size of zero or less stands for the default of 14 pixels.
        var em = command.FontSize > 0 ? command.FontSize : 14f;
        var face = Face(command.Bold);
        var size = face.RaylibSize(em);
        var lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                lines++;
            }
        }
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + lines;
        if (_scratch.Length < needed)
        {
            _scratch = new byte[Math.Max(needed, _scratch.Length * 2)];
        }
        if (_labelStarts.Length < lines)
        {
            _labelStarts = new int[Math.Max(lines, _labelStarts.Length * 2)];
            _labelWidths = new float[_labelStarts.Length];
        }
        // The encoded label lives in the shared scratch buffer, so it must be measured and drawn
        // before anything else uses that buffer.
        var count = EncodeLines(text, _scratch, _labelStarts);
        var r = command.Rect;
        var spacing = Spacing(face, size);
        fixed (byte* p = _scratch)
        {
            for (var i = 0; i < count; i++)
            {
                _labelWidths[i] = p[_labelStarts[i]] == 0 ? 0f : MeasureTextEx(face.Font, (sbyte*)(p + _labelStarts[i]), size, spacing).X;
            }
        }
        DrawLines(_scratch, _labelStarts, _labelWidths, count, face, size, em, r.X, r.Y, r.Width, r.Height,
            command.Alignment, command.Color, shadow: false);
    }

    public void Dispose()
    {
        // Clearing the shader after unloading makes a second call do nothing. The fonts and GPU
        // resources came in through the constructor and are not released here.
        if (_shader.Id != 0)
        {
            UnloadShader(_shader);
            _shader = default;
        }
    }
}

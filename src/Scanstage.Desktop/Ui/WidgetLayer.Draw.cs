/*
 * Paints the widgets that Collect gathered and computes the control rectangles that painting and
 * pointer handling share. Draw goes through the list in order, so later widgets cover earlier
 * ones, and hands each to the method for its type. Update and DragTo hit-test with the same slider
 * and option geometry, so a changed proportion moves what is seen and what reacts together. Hover,
 * drag and open state is read here but not changed, so Collect and then Update should have run for
 * the frame first.
 */
using System.Numerics;
using Raylib_cs;
using Scanstage.Engine.Widgets;

namespace Scanstage.Desktop.Ui;

internal sealed partial class WidgetLayer
{
    private const float ControlFont = 15f;
    private const float TitleFont = 16f;

    private static Rectangle R(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// A slider of this height has two rows, label and value above the track. The test reads the
    /// widget's own size, not its screen rectangle, so layout and painting must both ask here to
    /// agree.
    /// </summary>
    private static bool Tall(Widget w) => w.size.Y >= 40f;

    internal static ScreenRect SliderTrack(Slider s, int width, int height)
    {
        var r = s.GetScreenRect(width, height);
        if (Tall(s))
        {
            // The track fills the lower half; the inset of 8 keeps the knob, 7 in radius, inside
            // the widget at both ends.
            float rowY = r.Y + r.Height * 0.5f;
            return new ScreenRect(r.X + 8f, rowY, r.Width - 16f, r.Height * 0.5f);
        }
        float left = r.X + r.Width * 0.42f;
        // The label gets the left 42% and the value the last 48 pixels: a slider 200 wide at X 0
        // has its track from 84 to 152. The floor of 8 leaves narrow sliders a track to drag
        // along, since DragTo reads a width of zero or less as position 0.
        return new ScreenRect(left, r.Y, Math.Max(8f, r.Right - 48f - left), r.Height);
    }

    internal static ScreenRect SelectorBox(Selector s, int width, int height)
    {
        var r = s.GetScreenRect(width, height);
        // The box takes the whole rectangle here, and DrawSelector then leaves the label out
        // because both start at the same X.
        if (s.label.Length == 0 || r.Width < 160f) return r;
        float left = r.X + r.Width * 0.42f;
        return new ScreenRect(left, r.Y, r.Right - left, r.Height);
    }

    /// <summary>
    /// Update divides the pointer's offset into the list by this height to find the row: with rows
    /// of 22, an offset of 50 is row 2.
    /// </summary>
    private static float OptionHeight(Selector s, int width, int height) => Math.Max(22f, SelectorBox(s, width, height).Height);

    internal static ScreenRect OptionsRect(Selector s, int width, int height)
    {
        var box = SelectorBox(s, width, height);
        float h = OptionHeight(s, width, height) * s.options.Count;
        float y = box.Bottom + 2f;
        // Flips above the box only if the list would pass the bottom and fits above. On a screen
        // 720 high, a box from 680 to 710 with four rows of 30 would end at 832, so the list
        // starts at 558. When neither side has room it stays below.
        if (y + h > height && box.Y - h - 2f >= 0f) y = box.Y - h - 2f;
        return new ScreenRect(box.X, y, box.Width, h);
    }

    public void Draw(TextRenderer text, int width, int height)
    {
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            var r = w.GetScreenRect(width, height);
            if (r.Width <= 0f || r.Height <= 0f) continue;
            // Update can report a disabled control as hovered, so the highlight is withheld here.
            bool hot = ReferenceEquals(w, hovered) && w.interactable;
            float alpha = w.interactable ? 1f : 0.5f;
            // A widget matching no case is passed over silently, so a new kind needs its own case
            // to appear.
            switch (w)
            {
                case Panel panel: DrawPanel(text, panel, r); break;
                case Toggle t: DrawToggle(text, t, r, hot, alpha); break;
                case Slider s: DrawSlider(text, s, r, hot, alpha, width, height); break;
                case Selector sel: DrawSelector(text, sel, hot, alpha, width, height); break;
                case Button b: DrawButton(text, b, r, hot, alpha); break;
                case TextLabel l: DrawLabel(text, l, r); break;
            }
        }
        // Comes after the loop so that the list covers every widget; Update likewise gives a press
        // to the open list first.
        if (open is not null) DrawOptions(text, open, width, height);
    }

    private static void DrawPanel(TextRenderer text, Panel p, ScreenRect r)
    {
        // Raylib takes roundness as a fraction of the shorter side, with radius half of that, so
        // 12 over the side gives a constant radius of 6: a side of 100 yields 0.12. Below 24 the
        // cap of 0.5 takes over and the radius shrinks.
        Raylib.DrawRectangleRounded(R(r), Math.Min(0.5f, 12f / Math.Max(1f, Math.Min(r.Width, r.Height))), 6, UiStyle.ToRaylib(p.color));
        if (p.title.Length == 0) return;
        text.Draw(p.title, new Vector2(r.X + 10f, r.Y + 5f), TitleFont, UiStyle.Text);
        // The title spans 5 to 21 below the top, so the rule at 24 clears it; a larger TitleFont
        // needs this offset moved too.
        Raylib.DrawLineEx(new Vector2(r.X + 8f, r.Y + 24f), new Vector2(r.Right - 8f, r.Y + 24f), 1f, UiStyle.Fade(UiStyle.ControlBorder, 0.6f));
    }

    private static void DrawToggle(TextRenderer text, Toggle t, ScreenRect r, bool hot, float alpha)
    {
        float box = Math.Min(18f, r.Height - 4f);
        var b = new Rectangle(r.X + 2f, r.Y + (r.Height - box) * 0.5f, box, box);
        var fill = UiStyle.Fade(hot ? UiStyle.ControlHover : UiStyle.Control, alpha);
        var accent = UiStyle.Fade(hot ? UiStyle.AccentHover : UiStyle.Accent, alpha);
        // A toggle in a group is drawn as a round radio button, any other as a check box.
        if (t.group is not null)
        {
            var c = new Vector2(b.X + box * 0.5f, b.Y + box * 0.5f);
            Raylib.DrawCircleV(c, box * 0.5f, UiStyle.Fade(UiStyle.ControlBorder, alpha));
            // The border is what remains visible of the larger disc beneath, a ring 1.5 wide.
            Raylib.DrawCircleV(c, box * 0.5f - 1.5f, fill);
            if (t.isOn) Raylib.DrawCircleV(c, box * 0.28f, accent);
        }
        else
        {
            Raylib.DrawRectangleRounded(b, 0.25f, 4, t.isOn ? accent : fill);
            Raylib.DrawRectangleRoundedLinesEx(b, 0.25f, 4, 1f, UiStyle.Fade(UiStyle.ControlBorder, alpha));
            if (t.isOn)
            {
                // The tick's corners are fractions of the box, so it scales when a low row shrinks
                // the box below 18.
                var a = new Vector2(b.X + box * 0.22f, b.Y + box * 0.52f);
                var m = new Vector2(b.X + box * 0.42f, b.Y + box * 0.72f);
                var e = new Vector2(b.X + box * 0.78f, b.Y + box * 0.28f);
                Raylib.DrawLineEx(a, m, 2f, UiStyle.Text);
                Raylib.DrawLineEx(m, e, 2f, UiStyle.Text);
            }
        }
        text.Draw(t.label, new Vector2(b.X + box + 8f, r.Y + (r.Height - ControlFont) * 0.5f), ControlFont, UiStyle.Fade(UiStyle.Text, alpha));
    }

    private void DrawSlider(TextRenderer text, Slider s, ScreenRect r, bool hot, float alpha, int width, int height)
    {
        var track = SliderTrack(s, width, height);
        // The layer has one buffer for all sliders, so this text must be drawn before the next
        // slider overwrites it.
        buffer.Clear().Append(s.value, s.wholeNumbers ? "0" : "0.00");
        var color = UiStyle.Fade(UiStyle.Text, alpha);
        if (Tall(s))
        {
            // Centres the text in the upper half, clear of the track that SliderTrack puts in the
            // lower one.
            float rowY = r.Y + (r.Height * 0.5f - ControlFont) * 0.5f;
            text.Draw(s.label, new Vector2(r.X + 2f, rowY), ControlFont, color);
            float vw = text.Measure(buffer.Span, ControlFont);
            text.Draw(buffer.Span, new Vector2(r.Right - 4f - vw, rowY), ControlFont, UiStyle.Fade(UiStyle.TextDim, alpha));
        }
        else
        {
            float rowY = r.Y + (r.Height - ControlFont) * 0.5f;
            text.Draw(s.label, new Vector2(r.X + 2f, rowY), ControlFont, color);
            text.Draw(buffer.Span, new Vector2(track.Right + 8f, rowY), ControlFont, UiStyle.Fade(UiStyle.TextDim, alpha));
        }
        float cy = track.Y + track.Height * 0.5f;
        var bar = new Rectangle(track.X, cy - 3f, track.Width, 6f);
        Raylib.DrawRectangleRounded(bar, 1f, 4, UiStyle.Fade(UiStyle.Control, alpha));
        // Keeps the fill and knob on the track when the value lies outside its range.
        float t = Math.Clamp(s.NormalizedValue, 0f, 1f);
        // A dragged slider stays highlighted even after the pointer has left it.
        var accent = UiStyle.Fade(hot || ReferenceEquals(s, dragging) ? UiStyle.AccentHover : UiStyle.Accent, alpha);
        if (t > 0f) Raylib.DrawRectangleRounded(new Rectangle(track.X, cy - 3f, track.Width * t, 6f), 1f, 4, accent);
        Raylib.DrawCircleV(new Vector2(track.X + track.Width * t, cy), 7f, accent);
        Raylib.DrawCircleV(new Vector2(track.X + track.Width * t, cy), 3f, UiStyle.Fade(UiStyle.Text, alpha));
    }

    private static void DrawSelector(TextRenderer text, Selector s, bool hot, float alpha, int width, int height)
    {
        var r = s.GetScreenRect(width, height);
        var box = SelectorBox(s, width, height);
        var color = UiStyle.Fade(UiStyle.Text, alpha);
        if (box.X > r.X)
            text.Draw(s.label, new Vector2(r.X + 2f, r.Y + (r.Height - ControlFont) * 0.5f), ControlFont, color);
        Raylib.DrawRectangleRounded(R(box), 0.2f, 4, UiStyle.Fade(hot ? UiStyle.ControlHover : UiStyle.Control, alpha));
        Raylib.DrawRectangleRoundedLinesEx(R(box), 0.2f, 4, 1f, UiStyle.Fade(UiStyle.ControlBorder, alpha));
        var selected = s.SelectedText;
        if (selected is not null)
            text.Draw(selected, new Vector2(box.X + 8f, box.Y + (box.Height - ControlFont) * 0.5f), ControlFont, color);
        float ax = box.Right - 16f, ay = box.Y + box.Height * 0.5f;
        // Raylib needs the corners counter-clockwise as seen on screen; in the other order the
        // arrow would be culled.
        Raylib.DrawTriangle(new Vector2(ax - 5f, ay - 3f), new Vector2(ax, ay + 3f), new Vector2(ax + 5f, ay - 3f), color);
    }

    private void DrawOptions(TextRenderer text, Selector s, int width, int height)
    {
        var list = OptionsRect(s, width, height);
        float h = OptionHeight(s, width, height);
        Raylib.DrawRectangleRec(R(list), UiStyle.Control);
        Raylib.DrawRectangleLinesEx(R(list), 1f, UiStyle.ControlBorder);
        for (int i = 0; i < s.options.Count; i++)
        {
            var row = new Rectangle(list.X + 1f, list.Y + i * h, list.Width - 2f, h);
            // Hover wins over the selected row's shade. Off the list hoveredOption is -1, which
            // matches no row.
            if (i == hoveredOption) Raylib.DrawRectangleRec(row, UiStyle.Accent);
            else if (i == s.value) Raylib.DrawRectangleRec(row, UiStyle.ControlHover);
            text.Draw(s.options[i], new Vector2(row.X + 8f, row.Y + (h - ControlFont) * 0.5f), ControlFont, UiStyle.Text);
        }
    }

    private static void DrawButton(TextRenderer text, Button b, ScreenRect r, bool hot, float alpha)
    {
        Raylib.DrawRectangleRounded(R(r), 0.25f, 4, UiStyle.Fade(hot ? UiStyle.ControlHover : UiStyle.Control, alpha));
        Raylib.DrawRectangleRoundedLinesEx(R(r), 0.25f, 4, 1f, UiStyle.Fade(UiStyle.ControlBorder, alpha));
        float tw = text.Measure(b.label, ControlFont);
        // A label wider than the button starts left of it by half the excess, so it overhangs both
        // sides equally.
        text.Draw(b.label, new Vector2(r.X + (r.Width - tw) * 0.5f, r.Y + (r.Height - ControlFont) * 0.5f), ControlFont, UiStyle.Fade(UiStyle.Text, alpha));
    }

    private static void DrawLabel(TextRenderer text, TextLabel l, ScreenRect r)
    {
        if (l.text.Length == 0) return;
        // Measuring, placing and drawing must share this clamped size, or alignment and backdrop
        // would not match the text.
        float size = Math.Clamp(l.fontSize, 4f, 200f);
        float tw = text.Measure(l.text, size);
        float x = l.alignment switch
        {
            TextAlignment.Center => r.X + (r.Width - tw) * 0.5f,
            TextAlignment.Right => r.Right - tw,
            _ => r.X,
        };
        float y = r.Y + (r.Height - size) * 0.5f;
        var color = UiStyle.ToRaylib(l.color);
        if (l.backdrop)
        {
            // The backdrop hugs the measured text, not the widget's rectangle: text 100 wide at
            // size 16 gets 108 by 20.
            Raylib.DrawRectangleRounded(new Rectangle(x - 4f, y - 2f, tw + 8f, size + 4f), 0.3f, 4, UiStyle.Backdrop);
            text.Draw(l.text, new Vector2(x, y), size, color);
        }
        else
        {
            text.Draw(l.text, new Vector2(x, y), size, color);
        }
    }
}

using System.Numerics;
using ImGuiNET;
using Scanstage.Desktop.Ui;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Desktop.Ui.Panels;

internal sealed partial class PanelBinder
{
    private const float LabelColumn = 0.42f;

    private static bool Tall(Widget w) => w.size.Y >= 40f;

    private static void DrawControl(Scene scene, Widget w, Vector2 origin, int width, int height)
    {
        var r = w.GetScreenRect(width, height);
        if (r.Width <= 0f || r.Height <= 0f) return;
        var local = new Vector2(r.X - origin.X, r.Y - origin.Y);
        bool disabled = !w.interactable;
        if (disabled) ImGui.BeginDisabled();
        switch (w)
        {
            case Toggle t: DrawToggle(scene, t, local, r); break;
            case Slider s: DrawSlider(scene, s, local, r); break;
            case NumberField f: DrawNumbers(scene, f, local, r); break;
            case TextField tf: DrawText(scene, tf, local, r); break;
            case Selector sel: DrawSelector(scene, sel, local, r); break;
            case Button b: DrawButton(scene, b, local, r); break;
            case TextLabel l: DrawLabel(l, local, r); break;
            case Panel p: DrawInnerPanel(p, local, r); break;
        }
        if (disabled) ImGui.EndDisabled();
    }

    private static void DrawToggle(Scene scene, Toggle t, Vector2 local, ScreenRect r)
    {
        ImGui.SetCursorPos(new Vector2(local.X, local.Y + (r.Height - ImGui.GetFrameHeight()) * 0.5f));
        // A label too long for the row is set smaller rather than cut off.
        float room = r.Width - ImGui.GetFrameHeight() - ImGui.GetStyle().ItemInnerSpacing.X;
        float labelWidth = ImGui.CalcTextSize(t.label).X;
        bool shrunk = labelWidth > room && room > 0f;
        if (shrunk) ImGui.SetWindowFontScale(MathF.Max(MinLabelScale, room / labelWidth));
        bool clicked;
        if (t.group is not null)
        {
            clicked = ImGui.RadioButton(t.label, t.isOn);
        }
        else
        {
            bool v = t.isOn;
            clicked = ImGui.Checkbox(t.label, ref v);
        }
        if (shrunk) ImGui.SetWindowFontScale(1f);
        // The toggle decides what a click means (a grouped toggle that is on stays on).
        if (clicked) scene.Guard(t, t.Click, "toggle change");
    }

    private static void DrawSlider(Scene scene, Slider s, Vector2 local, ScreenRect r)
    {
        float frame = ImGui.GetFrameHeight();
        float lo = MathF.Min(s.minValue, s.maxValue), hi = MathF.Max(s.minValue, s.maxValue);
        float v = s.value;
        bool changed;
        if (Tall(s))
        {
            float row = r.Height * 0.5f;
            ImGui.SetCursorPos(new Vector2(local.X, local.Y + (row - ImGui.GetTextLineHeight()) * 0.5f));
            ImGui.TextUnformatted(s.label);
            ImGui.SetCursorPos(new Vector2(local.X, local.Y + row + (row - frame) * 0.5f));
            changed = SliderBesideValue(ref v, lo, hi, s.wholeNumbers, r.Width);
        }
        else
        {
            float labelWidth = r.Width * LabelColumn;
            ImGui.SetCursorPos(new Vector2(local.X, local.Y + (r.Height - ImGui.GetTextLineHeight()) * 0.5f));
            ImGui.TextUnformatted(s.label);
            ImGui.SetCursorPos(new Vector2(local.X + labelWidth, local.Y + (r.Height - frame) * 0.5f));
            changed = SliderBesideValue(ref v, lo, hi, s.wholeNumbers, r.Width - labelWidth);
        }
        // The slider's setter clamps, rounds and raises its event only for a value it did not hold.
        if (changed && v != s.value && !float.IsNaN(v) && s.minValue != s.maxValue)
            Apply(scene, s, v);
    }

    private static readonly CharBuffer sliderText = new(32);

    /// <summary>Narrowest a selector's box may get beside its label.</summary>
    private const float MinBoxWidth = 72f;

    /// <summary>Smallest a label is set to fit its line.</summary>
    private const float MinLabelScale = 0.72f;

    /// <summary>
    /// The slider's track, then its value written beside it: written inside the track the handle
    /// covers it wherever the value stands.
    /// </summary>
    private static bool SliderBesideValue(ref float v, float lo, float hi, bool whole, float width)
    {
        string number = whole ? "0" : "0.00";
        float spacing = ImGui.GetStyle().ItemInnerSpacing.X;
        // Wide enough for either end, so the track does not change length with the value.
        float textWidth = MathF.Max(ImText.Width(sliderText.Clear().Append(lo, number).Span), ImText.Width(sliderText.Clear().Append(hi, number).Span));
        textWidth = MathF.Max(textWidth, ImText.Width("00"));
        ImGui.SetNextItemWidth(MathF.Max(24f, width - textWidth - spacing));
        bool changed = ImGui.SliderFloat("##value", ref v, lo, hi, "", ImGuiSliderFlags.AlwaysClamp);
        ImGui.SameLine(0f, spacing);
        var text = sliderText.Clear().Append(v, number).Span;
        ImGui.SetCursorPosX(ImGui.GetCursorPosX() + textWidth - ImText.Width(text));
        ImGui.AlignTextToFramePadding();
        ImText.Draw(text);
        return changed;
    }

    // The field being typed in and what it holds so far: a value is applied when the typing ends
    // (Enter, Tab or a click elsewhere), not at every keystroke ("1" on the way to "12").
    private static NumberField? editing;
    private static Vector3 edited;

    private static void DrawNumbers(Scene scene, NumberField f, Vector2 local, ScreenRect r)
    {
        float frame = ImGui.GetFrameHeight();
        float labelWidth = f.label.Length > 0 ? r.Width * (f.components > 1 ? 0.3f : LabelColumn) : 0f;
        if (labelWidth > 0f)
        {
            ImGui.SetCursorPos(new Vector2(local.X, local.Y + (r.Height - ImGui.GetTextLineHeight()) * 0.5f));
            ImGui.TextUnformatted(f.label);
        }
        ImGui.SetCursorPos(new Vector2(local.X + labelWidth, local.Y + (r.Height - frame) * 0.5f));
        ImGui.SetNextItemWidth(r.Width - labelWidth);
        string format = NumberFormats[Math.Clamp(f.decimals, 0, NumberFormats.Length - 1)];
        var v = ReferenceEquals(editing, f) ? edited : f.value;
        bool changed;
        switch (f.components)
        {
            case >= 3:
                changed = ImGui.InputFloat3("##numbers", ref v, format);
                break;
            case 2:
                var xy = new Vector2(v.X, v.Y);
                changed = ImGui.InputFloat2("##numbers", ref xy, format);
                v = new Vector3(xy, v.Z);
                break;
            default:
                changed = ImGui.InputFloat("##numbers", ref v.X, 0f, 0f, format);
                break;
        }
        if (changed)
        {
            editing = f;
            edited = v;
        }
        if (ImGui.IsItemDeactivatedAfterEdit() && ReferenceEquals(editing, f))
        {
            editing = null;
            Apply(scene, f, edited);
        }
    }

    // As for numbers: the text is handed on once the typing ends.
    private static TextField? typing;
    private static string typed = "";

    private static void DrawText(Scene scene, TextField f, Vector2 local, ScreenRect r)
    {
        float frame = ImGui.GetFrameHeight();
        // A short label ("3") takes only its own width.
        float labelWidth = f.label.Length > 0 ? ImGui.CalcTextSize(f.label).X + ImGui.GetStyle().ItemSpacing.X : 0f;
        if (labelWidth > 0f)
        {
            ImGui.SetCursorPos(new Vector2(local.X, local.Y + (r.Height - ImGui.GetTextLineHeight()) * 0.5f));
            ImGui.TextUnformatted(f.label);
        }
        ImGui.SetCursorPos(new Vector2(local.X + labelWidth, local.Y + (r.Height - frame) * 0.5f));
        ImGui.SetNextItemWidth(r.Width - labelWidth);
        string v = ReferenceEquals(typing, f) ? typed : f.text;
        if (ImGui.InputText("##text", ref v, (uint)Math.Clamp(f.maxLength * 4, 4, 1024)))
        {
            typing = f;
            typed = v;
        }
        if (ImGui.IsItemDeactivatedAfterEdit() && ReferenceEquals(typing, f))
        {
            typing = null;
            string done = typed;
            scene.Guard(f, () => f.Text = done, "text change");
        }
    }

    private static readonly string[] NumberFormats = ["%.0f", "%.1f", "%.2f", "%.3f", "%.4f", "%.5f", "%.6f"];

    private static void Apply(Scene scene, NumberField f, Vector3 v) => scene.Guard(f, () => f.Value = v, "number change");

    // Apart from the drawing, so the closure is made only for a change, not on every frame.
    private static void Apply(Scene scene, Slider s, float v) => scene.Guard(s, () => s.Value = v, "slider change");

    private static void Apply(Scene scene, Selector s, int v) => scene.Guard(s, () => s.Value = v, "selector change");

    private static void DrawSelector(Scene scene, Selector s, Vector2 local, ScreenRect r)
    {
        float frame = ImGui.GetFrameHeight();
        float boxX = local.X, boxWidth = r.Width;
        float spacing = ImGui.GetStyle().ItemSpacing.X;
        float labelWidth = s.label.Length > 0 ? ImGui.CalcTextSize(s.label).X + spacing : 0f;
        // A label is left out only where it would leave the box too narrow to read.
        if (s.label.Length > 0 && r.Width - labelWidth >= MinBoxWidth)
        {
            ImGui.SetCursorPos(new Vector2(local.X, local.Y + (r.Height - ImGui.GetTextLineHeight()) * 0.5f));
            ImGui.TextUnformatted(s.label);
            float column = MathF.Max(r.Width * LabelColumn, labelWidth);
            // The boxes of a panel line up on one column, unless the chosen text would be cut there.
            string shown = s.SelectedText ?? "";
            if (ImGui.CalcTextSize(shown).X + frame + 2f * ImGui.GetStyle().FramePadding.X > r.Width - column)
                column = MathF.Min(column, labelWidth);
            boxX = local.X + column;
            boxWidth = r.Width - column;
        }
        ImGui.SetCursorPos(new Vector2(boxX, local.Y + (r.Height - frame) * 0.5f));
        ImGui.SetNextItemWidth(boxWidth);
        int chosen = -1;
        // A choice too long for the box is set smaller rather than cut off.
        string preview = s.SelectedText ?? "";
        float room = boxWidth - frame - 2f * ImGui.GetStyle().FramePadding.X;
        float previewWidth = ImGui.CalcTextSize(preview).X;
        bool shrunk = previewWidth > room && room > 0f;
        if (shrunk) ImGui.SetWindowFontScale(MathF.Max(MinLabelScale, room / previewWidth));
        bool open = ImGui.BeginCombo("##options", preview);
        // The list is a window of its own, at full size; the panel's scale goes back for what follows.
        if (open)
        {
            for (int i = 0; i < s.options.Count; i++)
            {
                ImGui.PushID(i);
                if (ImGui.Selectable(s.options[i], i == s.value)) chosen = i;
                if (i == s.value) ImGui.SetItemDefaultFocus();
                ImGui.PopID();
            }
            ImGui.EndCombo();
        }
        if (shrunk) ImGui.SetWindowFontScale(1f);
        if (chosen >= 0 && chosen != s.value) Apply(scene, s, chosen);
    }

    private static void DrawButton(Scene scene, Button b, Vector2 local, ScreenRect r)
    {
        ImGui.SetCursorPos(local);
        if (ImGui.Button(b.label, new Vector2(r.Width, r.Height))) scene.Guard(b, b.Click, "button click");
    }

    private static void DrawLabel(TextLabel l, Vector2 local, ScreenRect r)
    {
        if (l.text.Length == 0) return;
        float scale = Math.Clamp(l.fontSize, 8f, 64f) / ImGuiSession.FontPixels;
        ImGui.SetWindowFontScale(scale);
        float tw = ImGui.CalcTextSize(l.text).X;
        if (tw > r.Width && tw > 0f)
        {
            // A line that does not fit is set smaller rather than cut off.
            scale *= MathF.Max(MinLabelScale, r.Width / tw);
            ImGui.SetWindowFontScale(scale);
            tw = ImGui.CalcTextSize(l.text).X;
        }
        float x = l.alignment switch
        {
            TextAlignment.Center => local.X + (r.Width - tw) * 0.5f,
            TextAlignment.Right => local.X + r.Width - tw,
            _ => local.X,
        };
        var c = l.color;
        ImGui.PushStyleColor(ImGuiCol.Text, new Vector4(c.R, c.G, c.B, c.A));
        if (tw > r.Width + 0.5f)
        {
            // Still too long at the smallest size: two lines in the label's room.
            ImGui.SetCursorPos(new Vector2(local.X, local.Y + MathF.Max(0f, (r.Height - 2f * ImGui.GetTextLineHeight()) * 0.5f)));
            ImGui.PushTextWrapPos(local.X + r.Width);
            ImGui.TextUnformatted(l.text);
            ImGui.PopTextWrapPos();
        }
        else
        {
            ImGui.SetCursorPos(new Vector2(x, local.Y + (r.Height - ImGui.GetTextLineHeight()) * 0.5f));
            ImGui.TextUnformatted(l.text);
        }
        ImGui.PopStyleColor();
        ImGui.SetWindowFontScale(1f);
    }

    private static void DrawInnerPanel(Panel p, Vector2 local, ScreenRect r)
    {
        var origin = ImGui.GetWindowPos() + local;
        var c = p.color;
        ImGui.GetWindowDrawList().AddRectFilled(origin, origin + new Vector2(r.Width, r.Height),
            ImGui.ColorConvertFloat4ToU32(new Vector4(c.R, c.G, c.B, c.A)), 4f);
        if (p.title.Length == 0) return;
        ImGui.SetCursorPos(local + new Vector2(8f, 4f));
        ImGui.TextUnformatted(p.title);
    }

    /// <summary>Screen labels outside any panel (hover labels) go behind every window and take no input.</summary>
    private void DrawFreeLabels(int width, int height)
    {
        if (free.Count == 0) return;
        var draw = ImGui.GetBackgroundDrawList();
        var font = ImGui.GetFont();
        for (int i = 0; i < free.Count; i++)
        {
            if (free[i] is not TextLabel l || l.text.Length == 0) continue;
            var r = l.GetScreenRect(width, height);
            float size = Math.Clamp(l.fontSize, 4f, 200f);
            float tw = ImGui.CalcTextSize(l.text).X * size / ImGuiSession.FontPixels;
            float x = l.alignment switch
            {
                TextAlignment.Center => r.X + (r.Width - tw) * 0.5f,
                TextAlignment.Right => r.Right - tw,
                _ => r.X,
            };
            float y = r.Y + (r.Height - size) * 0.5f;
            if (l.backdrop)
                draw.AddRectFilled(new Vector2(x - 4f, y - 2f), new Vector2(x + tw + 4f, y + size + 2f), ImGui.ColorConvertFloat4ToU32(new Vector4(0.055f, 0.063f, 0.078f, 0.78f)), 4f);
            var c = l.color;
            draw.AddText(font, size, new Vector2(x, y), ImGui.ColorConvertFloat4ToU32(new Vector4(c.R, c.G, c.B, c.A)), l.text);
        }
    }
}

using System.Globalization;
using System.Numerics;
using Scanstage.Engine.Scenes;
using Scanstage.Engine.Widgets;

namespace Scanstage.Wire.Measure;

/// <summary>
/// Writes a number at the tip of every big tick of one ruler and rewrites them after each of
/// its builds. Labels are clones of a template kept in a pool that only grows, so a ruler that
/// changes length every frame moves and rewrites labels instead of making new ones.
/// </summary>
public sealed class WireRulerTexts : Component
{
    /// <summary>One pooled label: the clone, its layout rectangle and its text.</summary>
    public sealed class TextData
    {
        public SceneObject labelObject;
        public Widget labelRect;
        public TextLabel text;

        public TextData(SceneObject labelObject, Widget labelRect, TextLabel text)
        {
            this.labelObject = labelObject;
            this.labelRect = labelRect;
            this.text = text;
        }
    }

    public SceneObject? textProto;
    public float startValue;
    public float stepValue;
    public WireRuler? wireRuler;

    private readonly List<TextData> texts = new();
    // The value each pooled label shows, so a label is reformatted only when its number changes.
    private readonly List<float> shownValues = new();
    private readonly List<string> shownTexts = new();
    private readonly List<Vector3> positions = new();
    private Action? generateTexts;

    /// <summary>The label pool, in label order.</summary>
    public IReadOnlyList<TextData> Texts => texts;

    protected override void OnStart()
    {
        textProto?.SetActive(false);
        if (wireRuler is not null)
        {
            generateTexts ??= GenerateTexts;
            wireRuler.OnRulerBuld = generateTexts;
        }
    }

    /// <summary>Rebuilds every label from the ruler's current big ticks.</summary>
    public void GenerateTexts()
    {
        if (wireRuler is null || textProto is null)
        {
            HideAll();
            return;
        }

        wireRuler.GetBigTicksPositions(positions);
        // A tick the ruler placed at a non-finite position would put its label nowhere: the
        // labels stay as the last good build left them.
        foreach (var p in positions)
        {
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) continue;
            WarnOnce(nameof(GenerateTexts), $"the ruler gave a tick at {p.ToString(null, CultureInfo.InvariantCulture)}; the labels keep their last good places.");
            return;
        }
        HideAll();
        int sign = 1, baseIndex = 0;
        for (int i = 0; i < positions.Count; i++)
        {
            // A centred ruler lists its positive side, then turns back for the negative one;
            // from there the numbers count down from the origin.
            if (i >= 2 && Vector3.Dot(positions[i] - positions[i - 1], positions[i - 1] - positions[i - 2]) < 0f)
            {
                sign = -1;
                baseIndex = i - 1;
            }
            int n = (i - baseIndex) * sign;
            float value = startValue + stepValue * n;

            if (i < texts.Count)
            {
                var label = texts[i];
                // A label whose text was rewritten from outside is written again.
                if (BitConverter.SingleToInt32Bits(shownValues[i]) != BitConverter.SingleToInt32Bits(value) || !ReferenceEquals(label.text.Text, shownTexts[i]))
                {
                    SetText(label, positions[i], Format(value));
                    shownValues[i] = value;
                    shownTexts[i] = label.text.Text;
                }
                else SetText(label, positions[i]);
            }
            else
            {
                var made = GenerateText(positions[i], Format(value));
                if (made is not null)
                {
                    texts.Add(made);
                    shownValues.Add(value);
                    shownTexts.Add(made.text.Text);
                }
            }
        }
    }

    // Texts made before, by the bits of their value: a label that swings between two numbers as
    // its ruler's length swings takes its text from here instead of formatting it again.
    private readonly Dictionary<int, string> formatted = new();

    private string Format(float value)
    {
        int bits = BitConverter.SingleToInt32Bits(value);
        if (formatted.TryGetValue(bits, out var text)) return text;
        if (formatted.Count >= 1024) formatted.Clear();
        // Seven significant digits at most, so 0.1 × 3 reads 0.3 and not its binary expansion.
        text = value.ToString("G7", CultureInfo.CurrentCulture);
        formatted[bits] = text;
        return text;
    }

    /// <summary>
    /// Clones the template under the template's parent, places it at <paramref name="pos"/> in
    /// the parent rectangle's space and shows it. The template's own widget is the rectangle; its
    /// text label may be on it or on a child. Null when there is no template or it carries no
    /// text label.
    /// </summary>
    public TextData? GenerateText(Vector3 pos, string content)
    {
        if (textProto?.GetComponentInChildren<TextLabel>(includeInactive: true) is null) return null;
        var clone = Scene.Instantiate(textProto);
        clone.Transform.SetParent(textProto.Transform.Parent, true);
        // The text may sit on the rectangle itself or on a child laid out inside it.
        var text = clone.GetComponentInChildren<TextLabel>(includeInactive: true)!;
        var rect = clone.GetComponent<Widget>() ?? text;
        rect.AnchoredPosition3D = pos;
        text.Text = content;
        clone.SetActive(true);
        return new TextData(clone, rect, text);
    }

    private static void SetText(TextData textData, Vector3 position, string content)
    {
        textData.text.Text = content;
        SetText(textData, position);
    }

    private static void SetText(TextData textData, Vector3 position)
    {
        textData.labelRect.AnchoredPosition3D = position;
        textData.labelObject.SetActive(true);
    }

    private void HideAll()
    {
        foreach (var t in texts) t.labelObject.SetActive(false);
    }
}

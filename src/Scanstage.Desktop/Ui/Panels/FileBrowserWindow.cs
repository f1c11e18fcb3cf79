using System.Numerics;
using ImGuiNET;
using Scanstage.Browsing;

namespace Scanstage.Desktop.Ui.Panels;

/// <summary>
/// Draws a scene's <see cref="CloudFileBrowser"/>: the folder, Up, and its folders and cloud
/// files; a click on a folder enters it, a click on a file asks for it to be opened. The browser
/// component holds the state; this window only shows it and reports clicks.
/// </summary>
internal sealed class FileBrowserWindow
{
    public const string Title = "Open a cloud";

    private readonly List<string> labels = new();
    private CloudFileBrowser? shown;
    private int shownVersion = -1;

    /// <summary>Where the user left the window, kept between runs.</summary>
    public WindowSpot Spot { get; } = new("Browser");

    public void Submit(CloudFileBrowser? browser, int width, int height)
    {
        if (browser is null || !browser.IsShown || browser.IsDestroyed) return;
        Relabel(browser);
        float w = MathF.Min(width - 40f, 560f), h = MathF.Min(height - 80f, 460f);
        Spot.Next(new Vector2((width - w) * 0.5f, (height - h) * 0.5f), new Vector2(w, h), new Vector2(width, height));
        ImGui.SetNextWindowSizeConstraints(new Vector2(300f, 200f), new Vector2(float.MaxValue, float.MaxValue));
        // Nearly opaque: the panels' text behind it would show through its list and muddle it.
        ImGui.SetNextWindowBgAlpha(0.97f);
        bool open = true;
        if (ImGui.Begin(Title + "##browser", ref open, ImGuiWindowFlags.NoSavedSettings | ImGuiWindowFlags.NoCollapse))
        {
            Spot.Note();
            if (ImGui.Button("Up")) browser.Up();
            ImGui.SameLine();
            ImGui.TextUnformatted(browser.Folder);
            if (browser.Error is string error) ImGui.TextColored(new Vector4(1f, 0.43f, 0.39f, 1f), error);
            ImGui.Separator();
            if (ImGui.BeginChild("##entries", Vector2.Zero, false, ImGuiWindowFlags.None))
            {
                var entries = browser.Entries;
                if (entries.Count == 0) ImGui.TextDisabled("No folders or .pcd / .ply files here.");
                for (int i = 0; i < entries.Count && i < labels.Count; i++)
                {
                    if (!ImGui.Selectable(labels[i])) continue;
                    // Choosing changes the listing under the loop: stop here, the next frame shows the new one.
                    browser.Choose(entries[i]);
                    break;
                }
            }
            ImGui.EndChild();
        }
        ImGui.End();
        if (!open) browser.Hide();
    }

    private void Relabel(CloudFileBrowser browser)
    {
        if (ReferenceEquals(browser, shown) && browser.Version == shownVersion) return;
        shown = browser;
        shownVersion = browser.Version;
        labels.Clear();
        foreach (var e in browser.Entries) labels.Add(e.IsFolder ? e.Name + "/" : e.Name);
    }
}

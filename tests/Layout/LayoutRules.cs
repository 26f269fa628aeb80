using System.Numerics;
using Trilane.Platform;

namespace Trilane.Tests.Layout;

/// <summary>
/// What a screen must hold at any window size, read from the widget system's own rectangles on
/// the canvas (the virtual 1280×720 scaled to the window and extended along its longer side):
/// what shows lies on the canvas and within its panel, no two controls a player can click share
/// a spot, and nothing a player could click is lost or gained against the design size.
/// </summary>
public static class LayoutRules
{
    /// <summary>Shown, and not faded out (a step waiting off screen, a panel's closed state).</summary>
    public static bool Visible(Widget w) => w.isActiveAndEnabled && w.EffectiveAlpha >= 0.05f && w.Rect.W > 0 && w.Rect.H > 0;

    static bool InList(Widget w)
    {
        for (var p = Parent(w); p != null; p = Parent(p))
            if (p is ScrollView) return true;
        return false;
    }

    static Widget? Parent(Widget w)
    {
        for (var t = w.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Widget>() is Widget pw) return pw;
        return null;
    }

    static bool IsControl(Widget w) => w is Button { interactable: true } or Toggle { interactable: true } or InputField { interactable: true } or Slider { interactable: true };

    static string Name(Widget w) => $"\"{w.gameObject.name}\"";
    static string Show(RectF r) => $"({r.X:0},{r.Y:0} {r.W:0}×{r.H:0})";

    const float Slack = 0.5f;

    static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack
        && inner.X + inner.W <= outer.X + outer.W + Slack && inner.Y + inner.H <= outer.Y + outer.H + Slack;

    static bool Overlap(RectF a, RectF b) =>
        MathF.Min(a.X + a.W, b.X + b.W) - MathF.Max(a.X, b.X) > Slack && MathF.Min(a.Y + a.H, b.Y + b.H) - MathF.Max(a.Y, b.Y) > Slack;

    /// <summary>The controls a player's click reaches now (shown, on top at their centre).</summary>
    public static SortedSet<string> Clickable(HeadlessHost host)
    {
        var ui = host.Engine.Ui;
        ui.RefreshLayout();
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var w in ui.DrawOrder)
            if (IsControl(w) && Visible(w) && ui.HitTest(w.Rect.Center) == w) set.Add(w.gameObject.name);
        return set;
    }

    /// <summary>Every breach of the rules on the screen as it is now, one line each.</summary>
    public static List<string> Problems(HeadlessHost host)
    {
        var ui = host.Engine.Ui;
        ui.RefreshLayout();
        var canvas = new RectF(0, 0, ui.CanvasSize.X, ui.CanvasSize.Y);
        var problems = new List<string>();
        var shown = ui.DrawOrder.Where(Visible).ToList();
        foreach (var w in shown)
        {
            var r = w.Rect;
            if (InList(w)) continue; // rows scroll through their list, which clips them
            if (!Inside(r, canvas)) problems.Add($"{Name(w)} {Show(r)} reaches outside the window {Show(canvas)}");
            else if (Parent(w) is Widget p && Visible(p) && !Inside(r, p.Rect))
                problems.Add($"{Name(w)} {Show(r)} hangs outside {Name(p)} {Show(p.Rect)}");
        }
        var controls = shown.Where(w => IsControl(w) && ui.HitTest(w.Rect.Center) == w).ToList();
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
                if (Overlap(controls[i].Rect, controls[j].Rect) && !Within(controls[i], controls[j]) && !Within(controls[j], controls[i]))
                    problems.Add($"{Name(controls[i])} {Show(controls[i].Rect)} and {Name(controls[j])} {Show(controls[j].Rect)} overlap");
        return problems;
    }

    static bool Within(Widget w, Widget ancestor)
    {
        for (Widget? p = w; p != null; p = Parent(p))
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>The distances from the widget's rectangle to the canvas's left, top, right and bottom edges.</summary>
    public static Vector4 Margins(HeadlessHost host, string name)
    {
        var ui = host.Engine.Ui;
        ui.RefreshLayout();
        var r = host.Get<Widget>(name).Rect;
        var c = ui.CanvasSize;
        return new Vector4(r.X, r.Y, c.X - r.X - r.W, c.Y - r.Y - r.H);
    }
}

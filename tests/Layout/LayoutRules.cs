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

    /// <summary>Whether the named control is a row (or on a row) of a scrolling list.</summary>
    public static bool InList(HeadlessHost host, string name) => InList(host.Get<Widget>(name));

    static bool InList(Widget w)
    {
        for (var p = Parent(w); p != null; p = Parent(p))
            if (p is ScrollView) return true;
        return false;
    }

    /// <summary>
    /// The nearest shown ancestor that draws something (a card, a button, a bar), which is what
    /// a player sees the widget sitting on; groups that only place their children draw nothing.
    /// </summary>
    static Widget? Panel(Widget w)
    {
        for (var p = Parent(w); p != null; p = Parent(p))
            if (Visible(p) && (p is not Image i || i.Color.A > 0 || i.Outline.A > 0)) return p;
        return null;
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
    /// <summary>How far a decoration (an underline, a button's edge on its card) may stand over its panel's edge.</summary>
    const float Overhang = 8;

    static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack
        && inner.X + inner.W <= outer.X + outer.W + Slack && inner.Y + inner.H <= outer.Y + outer.H + Slack;

    static RectF Grown(RectF r, float by) => new(r.X - by, r.Y - by, r.W + 2 * by, r.H + 2 * by);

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
            // Wholly beside the window is parked there (a card waiting to slide in), not shown.
            if (!Overlap(r, canvas)) continue;
            if (!Inside(r, canvas)) problems.Add($"{Name(w)} {Show(r)} reaches outside the window {Show(canvas)}");
            else if (Panel(w) is Widget p && !Inside(r, Grown(p.Rect, IsControl(w) ? Slack : Overhang)))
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

    /// <summary>Every shown label whose text does not fit its box, one line each.</summary>
    public static List<string> Misfits(HeadlessHost host, TextMeasure measure)
    {
        var ui = host.Engine.Ui;
        ui.RefreshLayout();
        var problems = new List<string>();
        foreach (var w in ui.DrawOrder)
            if (w is Label l && Visible(l) && measure.Misfit(l) is string why) problems.Add($"{Name(l)}: {why}");
        return problems;
    }

    /// <summary>
    /// Each widget named keeps the place a player expects, measured against the design size
    /// (<paramref name="design"/>: the same screen at 1280×720): a corner keeps its distances
    /// from that corner of the window, "Top" and "Bottom" keep theirs from that edge and stay in
    /// the middle across, "Middle" stays in the middle across, "Across" spans the window's width,
    /// "Whole" covers it, and "Together" keeps a group's pieces where they stood to one another,
    /// the group in the middle.
    /// </summary>
    public static List<string> Misplaced(HeadlessHost host, HeadlessHost design, string rule, params string[] names)
    {
        const float Tolerance = 1;
        var problems = new List<string>();
        RectF At(HeadlessHost h, string n) { h.Engine.Ui.RefreshLayout(); return h.Get<Widget>(n).Rect; }
        var c = host.Engine.Ui.CanvasSize;
        var dc = design.Engine.Ui.CanvasSize;
        bool Same(float a, float b) => MathF.Abs(a - b) <= Tolerance;
        void Expect(bool ok, string what) { if (!ok) problems.Add(what); }
        if (rule == "Together")
        {
            var first = At(host, names[0]);
            var dFirst = At(design, names[0]);
            float left = float.MaxValue, right = float.MinValue;
            foreach (var n in names)
            {
                var r = At(host, n);
                var d = At(design, n);
                Expect(Same(r.X - first.X, d.X - dFirst.X) && Same(r.Y - first.Y, d.Y - dFirst.Y),
                    $"\"{n}\" {Show(r)} has moved against \"{names[0]}\" {Show(first)} since the design size ({Show(d)} against {Show(dFirst)})");
                left = MathF.Min(left, r.X);
                right = MathF.Max(right, r.X + r.W);
            }
            Expect(Same((left + right) / 2, c.X / 2), $"the group {string.Join(", ", names)} is not in the middle across ({left:0} to {right:0} of {c.X:0})");
            return problems;
        }
        foreach (var n in names)
        {
            var r = At(host, n);
            var d = At(design, n);
            float l = r.X, t = r.Y, rt = c.X - r.X - r.W, b = c.Y - r.Y - r.H;
            float dl = d.X, dt = d.Y, drt = dc.X - d.X - d.W, db = dc.Y - d.Y - d.H;
            bool middle = Same(r.X + r.W / 2, c.X / 2);
            bool ok = rule switch
            {
                "TopLeft" => Same(l, dl) && Same(t, dt),
                "TopRight" => Same(rt, drt) && Same(t, dt),
                "BottomLeft" => Same(l, dl) && Same(b, db),
                "BottomRight" => Same(rt, drt) && Same(b, db),
                "Top" => middle && Same(t, dt),
                "Bottom" => middle && Same(b, db),
                "Middle" => middle,
                "Across" => Same(l, 0) && Same(rt, 0),
                "Whole" => Same(l, 0) && Same(rt, 0) && Same(t, 0) && Same(b, 0),
                _ => throw new ArgumentException($"no rule \"{rule}\"", nameof(rule)),
            };
            Expect(ok, $"\"{n}\" {Show(r)} is not kept at {rule} as at the design size {Show(d)} (window {c.X:0}×{c.Y:0})");
        }
        return problems;
    }
}

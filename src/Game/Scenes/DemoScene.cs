/*
 * Fills an engine with a fixed showcase: a camera over a ground and track, one object after
 * another in different shapes and patterns, looping music, and a canvas of sample widgets. Build
 * places the 3D part through the Mesh helper and then hands over to BuildCanvas, which needs
 * nothing from the 3D objects. After building, the code here runs again only when the button is
 * clicked; that handler keeps the count and updates the label, slider, sound and log.
 */
using System.Numerics;
using Trilane.Platform;

namespace Trilane.Game.Scenes;

/// <summary>A small scene that shows the engine's 3D objects, materials and widgets until the game's own scenes exist.</summary>
public static class DemoScene
{
    /// <summary>
    /// Each call adds a full set of objects and clears nothing first.
    /// </summary>
    public static void Build(Engine e)
    {
        // The camera looks along -z and tilts 16 degrees down, so from a height of 4.2 its centre
        // line meets the ground about 14.6 units ahead, near z = -5.6, among the objects. The
        // ground's far edge at z = -60 is 69 units away, just short of FogEnd, so the fog hides
        // where it stops.
        var cam = e.Create("Main Camera", null, new Vector3(0, 4.2f, 9));
        cam.transform.localEulerAngles = new Vector3(-16, 0, 0);
        cam.Add<Camera>(c => { c.FieldOfView = 55; c.FogStart = 25; c.FogEnd = 70; });

        Mesh(e, "Ground", MeshKind.Plane, new Vector3(0, 0, -20), new Vector3(80, 1, 80),
            new Material("grass", new Color(70, 150, 70), SurfacePattern.Grass, new Color(120, 190, 90), Tiling: 16));
        // The slab is 0.1 high and centred at 0.05, so its top lies 0.1 above the ground plane and
        // the two surfaces don't share a depth and flicker.
        Mesh(e, "Track", MeshKind.Cube, new Vector3(0, 0.05f, -20), new Vector3(6, 0.1f, 60),
            new Material("track", new Color(60, 64, 78), SurfacePattern.Grid, new Color(110, 200, 255), Tiling: 1) { Scroll = 0.4f });

        var spinner = Mesh(e, "Spinning Cube", MeshKind.Cube, new Vector3(-2.2f, 1.1f, 0), new Vector3(1.3f),
            new Material("checker", new Color(240, 240, 245), SurfacePattern.Checker, new Color(230, 60, 70)));
        // The empty track path aims at the animator's own object. Both keys hold the same pose,
        // since 0 and 360 degrees match, so the loop has no jump. With smoothing off the cube
        // turns at an even 90 degrees a second (360 over 4) instead of easing at each end.
        var spin = new AnimationClip("spin", 4f,
            new AnimationTrack("", AnimProperty.LocalEuler, new Keyframe(0, new Vector3(15, 0, 0)), new Keyframe(4, new Vector3(15, 360, 0))) { Smooth = false })
            { Loop = true };
        spinner.Add<Animator>(a => a.controller = new AnimatorController("spin").State("spin", spin));

        Mesh(e, "Gold Sphere", MeshKind.Sphere, new Vector3(0, 1, -1.5f), new Vector3(1.5f),
            new Material("gold", new Color(245, 195, 60), SurfacePattern.Gold, new Color(170, 110, 20)) { Emissive = true });
        Mesh(e, "Rainbow Cylinder", MeshKind.Cylinder, new Vector3(2.3f, 1, 0), new Vector3(1.1f, 2, 1.1f),
            new Material("rainbow", Color.White, SurfacePattern.Rainbow));
        // Standing objects have a y of half their height, here 1.2 for 2.4, because meshes are
        // centred on their origin. Change both together or the object sinks or floats.
        Mesh(e, "Brick Wall", MeshKind.Cube, new Vector3(-5, 1.2f, -8), new Vector3(4, 2.4f, 0.6f),
            new Material("bricks", new Color(175, 75, 55), SurfacePattern.Bricks, new Color(215, 205, 190), Tiling: 1.5f));
        Mesh(e, "Water Ball", MeshKind.Sphere, new Vector3(4.5f, 1.4f, -7), new Vector3(2.8f),
            new Material("water", new Color(40, 120, 200), SurfacePattern.Water, new Color(90, 200, 230)) { Scroll = 0.15f });
        Mesh(e, "Lava Cone", MeshKind.Cone, new Vector3(-1.5f, 1.2f, -12), new Vector3(2, 2.4f, 2),
            new Material("lava", new Color(90, 40, 30), SurfacePattern.Lava, new Color(255, 140, 30)));
        Mesh(e, "Star Ring", MeshKind.Torus, new Vector3(1.6f, 2.4f, -12), new Vector3(2.2f),
            new Material("stars", new Color(30, 30, 70), SurfacePattern.Stars, new Color(255, 255, 220)));
        Mesh(e, "Dotted Cube", MeshKind.Cube, new Vector3(6, 0.7f, -16), new Vector3(1.4f),
            new Material("dots", new Color(250, 210, 60), SurfacePattern.Dots, new Color(40, 90, 200)));
        Mesh(e, "Striped Pillar", MeshKind.Cylinder, new Vector3(-6, 2, -18), new Vector3(1, 4, 1),
            new Material("stripes", new Color(250, 250, 250), SurfacePattern.Stripes, new Color(50, 160, 90), Tiling: 2));

        var music = e.Create("Music");
        music.Add<AudioSource>(a => { a.clip = "music_menu"; a.loop = true; a.playOnAwake = true; a.volume = 0.5f; });

        BuildCanvas(e);
    }

    /// <summary>
    /// Makes a top-level object, so pos and scale are in world units, and returns it so that the
    /// caller can add more, as the spinning cube does with its animator.
    /// </summary>
    static GameObject Mesh(Engine e, string name, MeshKind kind, Vector3 pos, Vector3 scale, Material material)
    {
        var go = e.Create(name, null, pos);
        go.transform.localScale = scale;
        go.Add<MeshRenderer>(m => { m.Mesh = kind; m.material = material; });
        return go;
    }

    /// <summary>
    /// Widgets are placed relative to their parent, with y growing downward: an anchor y of 0 is
    /// the top edge and 1 the bottom. The counter, slider and sound must exist before the button,
    /// because its click handler captures them.
    /// </summary>
    static void BuildCanvas(Engine e)
    {
        var canvas = e.Create("Canvas");
        // Anchors from zero to one with no extra size make this invisible root cover the whole
        // screen, so the children's corner anchors mean screen corners.
        canvas.Add<Image>(i => { i.Stretch = true; i.Anchor = Vector2.Zero; i.AnchorMax = Vector2.One; i.Size = Vector2.Zero; i.Color = Color.Transparent; });

        var banner = e.Create("Banner", canvas);
        banner.Add<Image>(i =>
        {
            i.Shape = ImageShape.Rounded; i.Anchor = new Vector2(0.5f, 0); i.Pivot = new Vector2(0.5f, 0);
            i.Offset = new Vector2(0, 18); i.Size = new Vector2(900, 110); i.Color = new Color(10, 20, 40, 150);
        });
        var title = e.Create("Title", banner);
        title.Add<Label>(l =>
        {
            l.text = "Trilane — velocità, difficoltà, perché no?"; l.FontSize = 40; l.Bold = true; l.Shadow = true;
            l.Anchor = new Vector2(0.5f, 0); l.Pivot = new Vector2(0.5f, 0); l.Offset = new Vector2(0, 12); l.Size = new Vector2(880, 52);
        });
        var subtitle = e.Create("Subtitle", banner);
        subtitle.Add<Label>(l =>
        {
            l.text = "Città • caffè • più monete: è già ora di correre! €5 ✓"; l.FontSize = 24;
            l.Color = new Color(200, 225, 255);
            l.Anchor = new Vector2(0.5f, 0); l.Pivot = new Vector2(0.5f, 0); l.Offset = new Vector2(0, 66); l.Size = new Vector2(880, 34);
        });

        // Left panel: the button, its counter and the slider that follows it.
        var panel = e.Create("Panel", canvas);
        // The rows are set by hand from the panel's top: counter 18 to 58, slider 76 to 90, button
        // 112 to 176, name field 200 to 252. A new row needs a taller panel, as only 20 units
        // remain.
        panel.Add<Image>(i =>
        {
            i.Shape = ImageShape.Rounded; i.Anchor = new Vector2(0, 1); i.Pivot = new Vector2(0, 1);
            i.Offset = new Vector2(24, -24); i.Size = new Vector2(360, 272); i.Color = new Color(10, 20, 40, 170);
        });
        var counter = e.Create("Clicks", panel).Add<Label>(l =>
        {
            l.text = "Clic: 0"; l.FontSize = 28; l.Align = TextAlign.Left;
            l.Anchor = new Vector2(0, 0); l.Pivot = new Vector2(0, 0); l.Offset = new Vector2(24, 18); l.Size = new Vector2(312, 40);
        });
        var slider = e.Create("Progress", panel).Add<Slider>(s =>
        {
            s.maxValue = 10; s.interactable = true; s.ShowHandle = true;
            s.Anchor = new Vector2(0.5f, 0); s.Pivot = new Vector2(0.5f, 0); s.Offset = new Vector2(0, 76); s.Size = new Vector2(300, 14);
        });
        // The click handler captures this local, so the count lives as long as the handler and
        // starts at zero for each canvas built.
        int clicks = 0;
        var click = e.Create("Click Sound").Add<AudioSource>(a => a.clip = "click");
        var button = e.Create("Button", panel);
        button.Add<Button>(b =>
        {
            b.Anchor = new Vector2(0.5f, 0); b.Pivot = new Vector2(0.5f, 0); b.Offset = new Vector2(0, 112); b.Size = new Vector2(300, 64);
        }).OnClick(() =>
        {
            clicks++;
            counter.text = $"Clic: {clicks}";
            // The remainder runs from 0 to 10, matching the slider's maxValue: click 10 fills it,
            // click 11 empties it and click 23 shows 1. A value the user dragged is overwritten
            // here.
            slider.value = clicks % 11;
            click.Play();
            // What a click counter outside the window can read.
            e.Log.Write($"demo button clicked: {clicks}");
        });
        e.Create("Label", button).Add<Label>(l =>
        {
            l.text = "Premi qui"; l.FontSize = 30; l.Bold = true;
            l.Stretch = true; l.Anchor = Vector2.Zero; l.AnchorMax = Vector2.One; l.Size = Vector2.Zero;
        });
        e.Create("Name", panel).Add<InputField>(f =>
        {
            f.Placeholder = "Il tuo nome…";
            f.Anchor = new Vector2(0, 0); f.Pivot = new Vector2(0, 0); f.Offset = new Vector2(30, 200); f.Size = new Vector2(210, 52);
        });
        e.Create("Sound Toggle", panel).Add<Toggle>(t =>
        {
            t.isOn = true;
            t.Anchor = new Vector2(1, 0); t.Pivot = new Vector2(1, 0); t.Offset = new Vector2(-30, 206); t.Size = new Vector2(72, 40);
        });

        // The icon set, as a row along the bottom right.
        var icons = new[]
        {
            ImageShape.Heart, ImageShape.Coin, ImageShape.Bolt, ImageShape.Star, ImageShape.Trophy, ImageShape.Gear,
            ImageShape.Cart, ImageShape.Info, ImageShape.News, ImageShape.Play, ImageShape.Pause, ImageShape.Check,
            ImageShape.Cross, ImageShape.Sound, ImageShape.SoundOff, ImageShape.ArrowLeft, ImageShape.ArrowRight,
        };
        var colours = new[] { new Color(235, 70, 90), new Color(250, 200, 50), new Color(110, 220, 255), new Color(255, 230, 90), new Color(250, 190, 40) };
        var strip = e.Create("Icons", canvas);
        strip.Add<Image>(i =>
        {
            i.Shape = ImageShape.Rounded; i.Anchor = new Vector2(1, 1); i.Pivot = new Vector2(1, 1);
            // Each icon takes 48 units, plus 16 for the ends: 17 icons give 832. Offsets run from
            // 32 to 800, leaving 32 at either end.
            i.Offset = new Vector2(-24, -24); i.Size = new Vector2(icons.Length * 48 + 16, 64); i.Color = new Color(10, 20, 40, 170);
        });
        for (int k = 0; k < icons.Length; k++)
        {
            // A for loop shares one k between its passes, so each lambda gets its own copy and
            // can't see a later index.
            int n = k;
            e.Create(icons[n].ToString(), strip).Add<Image>(i =>
            {
                // Only the first five icons, Heart to Trophy, have a colour of their own; from
                // Gear on they are white.
                i.Shape = icons[n]; i.Color = n < colours.Length ? colours[n] : Color.White;
                i.Anchor = new Vector2(0, 0.5f); i.Offset = new Vector2(32 + n * 48, 0); i.Size = new Vector2(36, 36);
            });
        }
    }
}

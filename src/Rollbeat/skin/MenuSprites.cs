/*
 * Builds the pictures of the menu, dialogs and level end as lists of shapes in a unit square and
 * puts them in SpriteLibrary, where they are found by name. RegisterAll walks the sequence from
 * All, whose entries come from SpriteKit helpers or the private Ops methods here, then takes the
 * two switch faces back out to build SettingSprites. CardFor adds cards of further sizes on
 * demand, and Panels.Card gets its picture through it. Both entry points take the same lock. In a
 * shape list y grows downwards and later shapes cover earlier ones, so order matters.
 */
using System.Numerics;
using Rollbeat.Platform;
using static Rollbeat.Skin.SpriteKit;

namespace Rollbeat.Skin;

/// <summary>The menu's and the level end's pictures, drawn by code and registered by name.</summary>
public static class MenuSprites
{
    /// <summary>
    /// These names are the keys under which SpriteLibrary holds the pictures. A new one also needs
    /// an entry in All, or RegisterAll will not register a picture for it.
    /// </summary>
    public const string Background = "menu_bg";
    /// <summary>
    /// Panels.Panel tints this picture white or clear, so the strength of the dimming is set by the
    /// 0.78 alpha in All and not by the panel.
    /// </summary>
    public const string Dim = "panel_dim";
    public const string Header = "menu_header";
    public const string CenterDisc = "menu_center";
    public const string DialogCard = "dialog_card";
    public const string WideCard = "wide_card";
    public const string ResultsCard = "results_card";
    public const string ShopCard = "shop_card";
    public const string PillGreen = "pill_green";
    public const string PillBlue = "pill_blue";
    public const string PillPink = "pill_pink";
    public const string PillGold = "pill_gold";
    public const string PillGhost = "pill_ghost";
    public const string CounterPill = "counter_pill";
    public const string RoundButton = "round_button";
    public const string CloseButton = "button_close";
    public const string IconDiamond = "icon_diamond";
    public const string IconLock = "icon_lock";
    public const string IconPlay = "icon_play";
    public const string IconVideo = "icon_video";
    public const string IconGear = "icon_gear";
    public const string IconBall = "icon_ball";
    public const string IconPlus = "icon_plus";
    public const string IconHome = "icon_home";
    public const string IconReplay = "icon_replay";
    public const string IconBack = "icon_back";
    public const string HelpPicture = "help_picture";
    public const string CreditPicture = "credit_picture";
    public const string IconStar = "icon_star";
    public const string StatusLight = "status_light";
    public const string Disc = "level_disc";
    public const string DiscLabel = "level_disc_label";
    public const string BallCell = "ball_cell";
    public const string BallCellLock = "ball_cell_lock";
    public const string Frame = "frame_selected";
    public const string SwitchOn = "bg_level_setting_on";
    public const string SwitchOff = "bg_level_setting_off";
    public const string CountRing = "count_ring";
    public const string Divider = "divider";
    public const string LevelCellDefault = "bg_level_default";
    public const string LevelCellLock = "bg_level_lock";
    public const string LevelCellAds = "bg_level_ads";
    public const string ButtonPlay = "button_play";
    public const string ButtonLockGem = "button_lock_gem";
    public const string ButtonLockAds = "button_lock_ads";
    public const string ButtonLocked = "button_locked";

    /// <summary>
    /// The size LevelCard passes to Card for the three level cell pictures, so the open, locked and
    /// video cells share one shape.
    /// </summary>
    public const float CellWidth = 660, CellHeight = 480;

    /// <summary>
    /// This Gold (0xFFC93C) is a deeper shade than MenuColors.Gold (0xFFD45C); changing one leaves
    /// the other as it is. StarOff is the faint white of unlit stars in the level_star_ pictures
    /// only.
    /// </summary>
    private static readonly Color4 Gold = Hex(0xFFC93C), StarOff = new(1, 1, 1, 0.16f);
    /// <summary>
    /// Held by RegisterAll for its whole run and by CardFor for its check and registration, so
    /// neither sees the other's work half done.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>The switch faces of the settings panel, chosen by name.</summary>
    public static SpriteSet SettingSprites { get; private set; } = new("settings");

    /// <summary>
    /// Must run before the menu pictures are looked up by name; until then SettingSprites is an
    /// empty set. A second call passes the pictures to the library again, except the star_ ones,
    /// which are present by then and so are skipped.
    /// </summary>
    public static void RegisterAll()
    {
        lock (Gate)
        {
            // The skip below covers star_0 to star_3 and star_line_0 to star_line_3. The
            // level_star_ names begin differently, so those pictures are registered on each run.
            foreach (var s in All())
            {
                // The in-game star counter and star line share these names; a look registered by the gameplay view stays.
                if (s.Name.StartsWith("star_") && SpriteLibrary.Has(s.Name)) continue;
                SpriteLibrary.Register(s);
            }
            // Has to follow the loop, because both faces are read back from the library and the !
            // relies on their being there. The property gets a new set, so code that kept the
            // earlier object still holds the empty one.
            SettingSprites = new SpriteSet("settings").Add(SpriteLibrary.Get(SwitchOn)!).Add(SpriteLibrary.Get(SwitchOff)!);
        }
    }

    /// <summary>The name of a card sprite drawn for exactly this size (made on first use).</summary>
    public static string CardFor(float w, float h)
    {
        // The casts drop fractions, so 640.7 by 760 and 640 by 760 both give card_640x760 and
        // share the picture made for whichever was asked for first.
        string name = $"card_{(int)w}x{(int)h}";
        lock (Gate)
            if (!SpriteLibrary.Has(name))
                SpriteLibrary.Register(Card(name, w, h, 40, Hex(0x3A2C8C), Hex(0x1B1550), Hex(0x8F7BFF)));
        return name;
    }

    /// <summary>
    /// A lazy iterator: each picture is built only when the loop in RegisterAll reaches it, which
    /// happens under the lock, and a new walk builds new objects.
    /// </summary>
    private static IEnumerable<SpriteDef> All()
    {
        // Both glows are wider than the picture, the first running from -0.5 to 1.5 across, so
        // their left and right ends fall outside it and only the broad middle colours the
        // gradient.
        yield return new SpriteDef(Background, new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0, Hex(0x2A1B6B), Hex(0x070B24)),
            new EllipseOp(new Vector4(-0.5f, -0.25f, 2f, 0.8f), new Color4(0.55f, 0.25f, 1f, 0.30f), new Color4(0.55f, 0.25f, 1f, 0f)),
            new EllipseOp(new Vector4(-0.3f, 0.62f, 1.6f, 0.6f), new Color4(0f, 0.75f, 1f, 0.16f), new Color4(0f, 0.75f, 1f, 0f)),
        });
        yield return new SpriteDef(Dim, new SpriteOp[] { new RoundRectOp(new Vector4(0, 0, 1, 1), 0, new Color4(0.02f, 0.01f, 0.08f, 0.78f)) });
        yield return new SpriteDef(Header, new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0, new Color4(0.05f, 0.03f, 0.18f, 0.92f), new Color4(0.05f, 0.03f, 0.18f, 0.55f)),
            new RoundRectOp(new Vector4(0, 0.97f, 1, 0.03f), 0, new Color4(0.6f, 0.4f, 1f, 0.45f)),
        });
        yield return new SpriteDef(CenterDisc, CenterOps());
        yield return Card(DialogCard, 600, 560, 40, Hex(0x3A2C8C), Hex(0x1E1856), Hex(0x7C63FF));
        yield return Card(WideCard, 640, 760, 40, Hex(0x3A2C8C), Hex(0x1E1856), Hex(0x7C63FF));
        yield return Card(ResultsCard, 640, 980, 44, Hex(0x3A2C8C), Hex(0x17123F), Hex(0x8F7BFF));
        yield return Card(ShopCard, 680, 1100, 44, Hex(0x33277E), Hex(0x16113C), Hex(0x7C63FF));
        yield return Pill(PillGreen, 360, 110, Hex(0x3EE08F), Hex(0x12A65E));
        yield return Pill(PillBlue, 360, 110, Hex(0x3FB8FF), Hex(0x1565E0));
        yield return Pill(PillPink, 360, 110, Hex(0xFF5FC8), Hex(0xC0127E));
        yield return Pill(PillGold, 360, 110, Hex(0xFFD45C), Hex(0xF08A12));
        yield return Pill(PillGhost, 360, 90, Hex(0x43359A), Hex(0x2A1F6E), new Color4(1, 1, 1, 0.30f));
        yield return Pill(CounterPill, 250, 76, new Color4(0.08f, 0.05f, 0.25f, 0.95f), new Color4(0.05f, 0.03f, 0.16f, 0.95f), Hex(0x5A48C8));
        // Shadow and rim are both 0.94 high and the shadow starts 0.06 lower, ending exactly at 1.
        // It shows as a thin crescent below the button without leaving the picture.
        yield return new SpriteDef(RoundButton, new SpriteOp[]
        {
            new EllipseOp(new Vector4(0, 0.06f, 1, 0.94f), new Color4(0, 0, 0, 0.35f)),
            new EllipseOp(new Vector4(0, 0, 1, 0.94f), Hex(0x7C63FF)),
            new EllipseOp(new Vector4(0.05f, 0.05f, 0.9f, 0.84f), Hex(0x4A39B8), Hex(0x2C2178)),
        });
        yield return new SpriteDef(CloseButton, new SpriteOp[]
        {
            new EllipseOp(new Vector4(0, 0, 1, 1), Hex(0xFF4F7A)),
            new EllipseOp(new Vector4(0.06f, 0.06f, 0.88f, 0.88f), Hex(0xFF6F92), Hex(0xD7285A)),
        }.Concat(Cross(Color4.White, 0.9f)).ToArray());
        yield return new SpriteDef(IconDiamond, Diamond());
        yield return new SpriteDef(IconLock, Lock(Hex(0xFFC93C), Hex(0xE8E4FF)));
        yield return new SpriteDef(IconPlay, new[] { PlayTriangle(Color4.White) });
        yield return new SpriteDef(IconVideo, VideoCamera(Color4.White));
        yield return new SpriteDef(IconGear, Gear(Color4.White));
        yield return new SpriteDef(IconBall, Ball(Hex(0xFF5FC8), Hex(0xFFFFFF)));
        yield return new SpriteDef(IconPlus, new SpriteOp[]
        {
            new EllipseOp(new Vector4(0, 0, 1, 1), Hex(0x3EE08F)),
            new LineOp(new(0.5f, 0.24f), new(0.5f, 0.76f), 0.16f, Color4.White),
            new LineOp(new(0.24f, 0.5f), new(0.76f, 0.5f), 0.16f, Color4.White),
        });
        yield return new SpriteDef(IconHome, House(Color4.White));
        yield return new SpriteDef(IconReplay, Replay(Color4.White));
        // The bar starts at 0.42, inside the head, whose base is at 0.5. There the head reaches
        // about 0.25 either side of the middle and the bar only 0.11, so the bar's rounded left
        // end is hidden and no seam shows.
        yield return new SpriteDef(IconBack, new SpriteOp[]
        {
            new PolygonOp(new[] { new Vector2(0.14f, 0.5f), new Vector2(0.5f, 0.18f), new Vector2(0.5f, 0.82f) }, Color4.White),
            new RoundRectOp(new Vector4(0.42f, 0.39f, 0.46f, 0.22f), 0.08f, Color4.White),
        });
        yield return new SpriteDef(HelpPicture, HelpOps());
        yield return new SpriteDef(CreditPicture, CreditOps());
        yield return new SpriteDef(IconStar, new[] { Star(Gold, 0.5f, 0.52f, 0.46f) });
        // The two coloured arcs each span 80 and start 180 apart, so they face each other across
        // the faint full ring, which must come first to lie under them.
        yield return new SpriteDef(StatusLight, new SpriteOp[]
        {
            new RingOp(new Vector2(0.5f, 0.5f), 0.5f, 0.05f, new Color4(1, 1, 1, 0.12f)),
            new RingOp(new Vector2(0.5f, 0.5f), 0.5f, 0.07f, Hex(0x46F0FF), 0, 80),
            new RingOp(new Vector2(0.5f, 0.5f), 0.5f, 0.07f, Hex(0xFF5FC8), 180, 260),
            // The dot sits just inside the ring's outer edge: a dot poking past the picture's edge was cut flat.
            new EllipseOp(new Vector4(0.44f, 0f, 0.12f, 0.12f), Color4.White),
        });
        yield return new SpriteDef(Disc, DiscOps());
        // The hole is centred (0.41 plus half of 0.18 is 0.5) and has the 0x0B0820 that starts the
        // gradient in DiscOps; change the two together to keep them matched.
        yield return new SpriteDef(DiscLabel, new SpriteOp[]
        {
            new EllipseOp(new Vector4(0, 0, 1, 1), Color4.White, new Color4(0.62f, 0.62f, 0.62f, 1f)),
            new RingOp(new Vector2(0.5f, 0.5f), 0.36f, 0.02f, new Color4(1, 1, 1, 0.5f)),
            new EllipseOp(new Vector4(0.41f, 0.41f, 0.18f, 0.18f), Hex(0x0B0820)),
        });
        yield return Card(BallCell, 180, 180, 34, Hex(0x4A3BA6), Hex(0x2A2070), Hex(0x6F5CE6));
        yield return Card(BallCellLock, 180, 180, 34, Hex(0x2A2260), Hex(0x18133E), Hex(0x4A3C9A));
        yield return new SpriteDef(Frame, new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0.2f, new Color4(1f, 0.85f, 0.3f, 0.35f), null, 0.06f),
            new RoundRectOp(new Vector4(0.03f, 0.03f, 0.94f, 0.94f), 0.18f, Hex(0xFFD45C), null, 0.035f),
            new StarOp(new Vector2(0.86f, 0.14f), 0.12f, 0.055f, 5, Hex(0xFFD45C)),
        });
        // The knob covers 0.6 to 0.94 of the width here and 0.08 to 0.4 in the off face, so
        // swapping the two pictures is what moves it across. Its shadow is the same ellipse 0.06
        // lower.
        yield return new SpriteDef(SwitchOn, new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0.5f, Hex(0x46F0FF), Hex(0x1AA6E8)),
            // The knob: a white disc of its own with a soft shadow under it.
            new EllipseOp(new Vector4(0.6f, 0.16f, 0.34f, 0.8f), new Color4(0, 0, 0, 0.22f)),
            new EllipseOp(new Vector4(0.6f, 0.1f, 0.34f, 0.8f), Color4.White, Hex(0xDCE6FF)),
        });
        yield return new SpriteDef(SwitchOff, new SpriteOp[]
        {
            new RoundRectOp(new Vector4(0, 0, 1, 1), 0.5f, new Color4(1, 1, 1, 0.16f), new Color4(1, 1, 1, 0.08f)),
            new EllipseOp(new Vector4(0.08f, 0.1f, 0.32f, 0.8f), new Color4(0.8f, 0.78f, 0.9f, 1f)),
        });
        yield return new SpriteDef(CountRing, new SpriteOp[]
        {
            new EllipseOp(new Vector4(0, 0, 1, 1), new Color4(0.3f, 0.9f, 1f, 0.16f), new Color4(0.3f, 0.9f, 1f, 0f)),
            new RingOp(new Vector2(0.5f, 0.5f), 0.42f, 0.06f, Hex(0x46F0FF)),
            new RingOp(new Vector2(0.5f, 0.5f), 0.34f, 0.015f, new Color4(1, 1, 1, 0.35f)),
        });
        // The bar fills only the middle 40 percent of the height, so the rect given to a divider
        // must be taller than the line wanted: 10 units give a line of 4.
        yield return new SpriteDef(Divider, new SpriteOp[] { new RoundRectOp(new Vector4(0, 0.3f, 1, 0.4f), 0.5f, new Color4(1, 1, 1, 0.14f)) });

        // Level cells: open, bought with diamonds, unlocked by a video.
        yield return LevelCard(LevelCellDefault, Hex(0x4B36B8), Hex(0x241A66), Hex(0x9B86FF));
        yield return LevelCard(LevelCellLock, Hex(0x2B2462), Hex(0x16123A), Hex(0x5BC8FF));
        yield return LevelCard(LevelCellAds, Hex(0x3A2152), Hex(0x1A1030), Hex(0xFF6FC8));
        // The four round buttons put their symbol after the shapes of PillOps, since a symbol
        // placed earlier would be covered by the button's face.
        yield return new SpriteDef(ButtonPlay, PillOps(Hex(0x3EE08F), Hex(0x12A65E)).Append(PlayTriangle(Color4.White, 0.5f, 0.5f, 0.8f)).ToArray());
        yield return new SpriteDef(ButtonLockGem, PillOps(Hex(0x3FB8FF), Hex(0x1565E0)).Concat(Lock(Color4.White, Hex(0xDDEBFF), 0.5f, 0.48f, 0.8f)).ToArray());
        yield return new SpriteDef(ButtonLockAds, PillOps(Hex(0xFF5FC8), Hex(0xC0127E)).Concat(VideoCamera(Color4.White, 0.52f, 0.5f, 0.8f)).ToArray());
        yield return new SpriteDef(ButtonLocked, PillOps(new Color4(1, 1, 1, 0.2f), new Color4(1, 1, 1, 0.08f)).Concat(Lock(new Color4(1, 1, 1, 0.7f), new Color4(1, 1, 1, 0.7f), 0.5f, 0.48f, 0.8f)).ToArray());

        // Runs to 3 inclusive: each family needs four pictures, for none to three stars lit, and
        // the count is the end of the name. The star_ family has an opaque dark colour for unlit
        // stars where level_star_ lets the background through.
        for (int i = 0; i <= 3; i++)
        {
            yield return new SpriteDef("level_star_" + i, StarRow(i, Gold, StarOff, false));
            yield return new SpriteDef("star_" + i, StarRow(i, Gold, new Color4(0.2f, 0.16f, 0.45f, 1f), true));
            yield return new SpriteDef("star_line_" + i, StarLineOps(i));
        }
    }

    /// <summary>
    /// Despite the name it is made of ellipses, so a square rect gives a round button. From back to
    /// front: shadow, a rim in a brighter top colour, the face inset by 0.04 so the rim shows, and
    /// a gloss fading to nothing.
    /// </summary>
    private static SpriteOp[] PillOps(Color4 top, Color4 bottom) => new SpriteOp[]
    {
        new EllipseOp(new Vector4(0, 0.06f, 1, 0.94f), new Color4(0, 0, 0, 0.35f)),
        new EllipseOp(new Vector4(0, 0, 1, 0.94f), top.Scale(1.2f)),
        new EllipseOp(new Vector4(0.04f, 0.04f, 0.92f, 0.86f), top, bottom),
        new EllipseOp(new Vector4(0.2f, 0.08f, 0.6f, 0.34f), new Color4(1, 1, 1, 0.25f), new Color4(1, 1, 1, 0f)),
    };

    /// <summary>
    /// The accent colour serves twice, at 0.85 alpha as a colour of the card and at 0.22 as a glow.
    /// The glow's centre is at (0.9, 0.15), in the upper right, and part of it lies beyond the
    /// card's edges.
    /// </summary>
    private static SpriteDef LevelCard(string name, Color4 top, Color4 bottom, Color4 accent) =>
        Card(name, CellWidth, CellHeight, 44, top, bottom, accent.WithAlpha(0.85f), 4,
            new EllipseOp(new Vector4(0.55f, -0.3f, 0.7f, 0.9f), accent.WithAlpha(0.22f), accent.WithAlpha(0f)));

    private static SpriteOp[] DiscOps()
    {
        var ops = new List<SpriteOp>
        {
            new EllipseOp(new Vector4(0, 0, 1, 1), Hex(0x0B0820), Hex(0x1E1650)),
        };
        // Grooves at radii 0.46, 0.40, 0.34, 0.28 and 0.22. The short arc added after them follows
        // the outermost, so its radius has to change along with the first one.
        for (int i = 0; i < 5; i++)
            ops.Add(new RingOp(new Vector2(0.5f, 0.5f), 0.46f - i * 0.06f, 0.006f, new Color4(1, 1, 1, 0.10f)));
        ops.Add(new RingOp(new Vector2(0.5f, 0.5f), 0.46f, 0.04f, new Color4(1, 1, 1, 0.12f), 200, 250));
        return ops.ToArray();
    }

    // A piece of track seen from behind the ball: a row of three coloured balls ahead, the ball below, arrows for the drag.
    private static SpriteOp[] HelpOps()
    {
        // Width over height of the rect this is drawn for. Dividing horizontal sizes by it keeps
        // balls round: a radius of 0.1 is 22 units high, and 0.1 / 1.364 of 300 is also 22 across.
        // On another shape of rect they turn oval.
        const float aspect = 300f / 220f;
        var cyan = Hex(0x00C8FF); var pink = Hex(0xE600FF); var orange = Hex(0xFF3C00);
        var ops = new List<SpriteOp>
        {
            new PolygonOp(new[] { new Vector2(0.36f, 0.02f), new Vector2(0.64f, 0.02f), new Vector2(0.98f, 0.98f), new Vector2(0.02f, 0.98f) }, new Color4(1, 1, 1, 0.08f)),
        };
        // Inside this method the local function hides the SpriteKit helper of the same name that
        // draws the ball icon. It adds to ops directly, so the order of calls is the painting
        // order.
        void Ball(float cx, float cy, float r, Color4 c)
        {
            ops.Add(new EllipseOp(new Vector4(cx - r / aspect, cy - r, 2 * r / aspect, 2 * r), c, c.Scale(0.6f)));
            ops.Add(new EllipseOp(new Vector4(cx - r * 0.5f / aspect, cy - r * 0.7f, r * 0.6f / aspect, r * 0.5f), new Color4(1, 1, 1, 0.6f), new Color4(1, 1, 1, 0)));
        }
        Ball(0.3f, 0.26f, 0.1f, pink); Ball(0.5f, 0.26f, 0.1f, cyan); Ball(0.7f, 0.26f, 0.1f, orange);
        // Added before the player's ball on purpose of order: that ball reaches up to 0.62 and
        // covers the line's lower end, leaving 0.62 to 0.42 visible as a path to the cyan ball
        // ahead.
        ops.Add(new LineOp(new Vector2(0.5f, 0.7f), new Vector2(0.5f, 0.42f), 0.02f, new Color4(1, 1, 1, 0.35f)));
        Ball(0.5f, 0.76f, 0.14f, cyan);
        ops.Add(new PolygonOp(new[] { new Vector2(0.2f, 0.76f), new Vector2(0.28f, 0.68f), new Vector2(0.28f, 0.84f) }, Color4.White));
        ops.Add(new PolygonOp(new[] { new Vector2(0.8f, 0.76f), new Vector2(0.72f, 0.68f), new Vector2(0.72f, 0.84f) }, Color4.White));
        return ops.ToArray();
    }

    private static SpriteOp[] CreditOps()
    {
        // The same 300 by 220 shape as the help picture. The disc is 0.8 high and 0.8 / 1.364
        // wide, which is 176 units both ways, and each x offset is half the width so that it stays
        // centred.
        const float aspect = 300f / 220f;
        var ops = new List<SpriteOp>
        {
            new EllipseOp(new Vector4(0.5f - 0.4f / aspect, 0.1f, 0.8f / aspect, 0.8f), Hex(0x0B0820), Hex(0x2A1F6A)),
        };
        for (int i = 0; i < 4; i++) ops.Add(new RingOp(new Vector2(0.5f, 0.5f), 0.38f - i * 0.06f, 0.006f, new Color4(1, 1, 1, 0.12f)));
        ops.Add(new EllipseOp(new Vector4(0.5f - 0.13f / aspect, 0.37f, 0.26f / aspect, 0.26f), Hex(0xFF5FC8), Hex(0x8A2BE2)));
        ops.Add(new EllipseOp(new Vector4(0.5f - 0.025f / aspect, 0.475f, 0.05f / aspect, 0.05f), Hex(0x0B0820)));
        ops.Add(new StarOp(new Vector2(0.16f, 0.28f), 0.09f, 0.04f, 5, Gold));
        ops.Add(new StarOp(new Vector2(0.86f, 0.7f), 0.07f, 0.03f, 5, Hex(0x46F0FF)));
        ops.Add(new StarOp(new Vector2(0.84f, 0.2f), 0.05f, 0.022f, 5, Hex(0xFF5FC8)));
        return ops.ToArray();
    }

    private static SpriteOp[] CenterOps()
    {
        var ops = new List<SpriteOp>();
        var colours = new[] { Hex(0x46F0FF, 0.10f), Hex(0xFF5FC8, 0.10f), Hex(0xFFC93C, 0.08f) };
        // Twelve wedges start 30 degrees apart and are about 12.9 degrees wide, leaving gaps of
        // about 17. Wedge 1 runs from 30 to 42.9 degrees in pink. Twelve divides evenly by the
        // three colours, so the cycle also closes without two equal neighbours. Another count
        // needs a new angle step as well.
        for (int i = 0; i < 12; i++)
        {
            float a0 = i * MathF.PI / 6, a1 = a0 + MathF.PI / 14;
            var c = new Vector2(0.5f, 0.5f);
            ops.Add(new PolygonOp(new[] { c, c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 0.5f, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 0.5f }, colours[i % 3]));
        }
        ops.Add(new RingOp(new Vector2(0.5f, 0.5f), 0.3f, 0.004f, new Color4(1, 1, 1, 0.12f)));
        ops.Add(new RingOp(new Vector2(0.5f, 0.5f), 0.42f, 0.003f, new Color4(1, 1, 1, 0.08f)));
        return ops.ToArray();
    }

    /// <summary>
    /// Expects lit from 0 to 3, which is what the loop in All passes; a larger number would push
    /// the gold bar past the end of its track.
    /// </summary>
    private static SpriteOp[] StarLineOps(int lit)
    {
        var ops = new List<SpriteOp> { new RoundRectOp(new Vector4(0.05f, 0.44f, 0.9f, 0.12f), 0.5f, new Color4(1, 1, 1, 0.25f)) };
        // The gold part grows by 0.3 per star from the track's left end at 0.05: one star ends at
        // 0.35, two at 0.65, three at 0.95, the full track. With none lit it is left out, which
        // avoids a shape of zero width.
        if (lit > 0) ops.Add(new RoundRectOp(new Vector4(0.05f, 0.44f, 0.9f * lit / 3f, 0.12f), 0.5f, Gold));
        // The stars go in last so that they sit on top of both bars.
        ops.AddRange(StarRow(lit, Gold, new Color4(1, 1, 1, 0.3f), false));
        return ops.ToArray();
    }
}

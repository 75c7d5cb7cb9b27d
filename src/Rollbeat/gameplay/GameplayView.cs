using System.Numerics;
using Rollbeat.Content;
using Rollbeat.Core;
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Gameplay;

/// <summary>
/// Builds the 3D world of play (camera with its backdrop and snow, the track strip that travels with
/// it, the ball rig) and the gameplay view's screen elements (score, diamonds, stars, start hint).
/// </summary>
public static class GameplayView
{
    /// <summary>Where the camera starts: behind and above the ball, pitched so the track recedes up the screen
    /// and the ball sits in the lower third.</summary>
    public static readonly Vector3 CameraStart = new(0, -560, -750);
    public const float CameraPitch = -52;
    /// <summary>Drawn radius of the player's ball and the radius of its contact sphere.</summary>
    public const float PlayerRadius = 45, PlayerContactRadius = 30;
    /// <summary>How far down the screen (virtual pixels from the top) the score and counters reach.</summary>
    public const float HudBottom = 130;

    public static Color4 ColourOf(int k) => BallArt.Colour(k);

    public static void Build(SceneRefs r)
    {
        GameplaySprites.EnsureRegistered();
        BallLookLoader.Register();

        var cam = BuildCamera(r, out var follow, out var snow);
        var player = BuildBall(r, snow);
        BuildHud(r, player.GetComponent<PlayerController>()!);
        follow.DrawWithView = r.GameplayView;

        r.Camera = cam;
        r.Player = player;
        var gm = r.GameplayView.GetComponent<GAMEPLAYMANAGER>();
        if (gm != null && gm.TUTORIALS == null) gm.TUTORIALS = r.Tutorials;
    }

    private static Node BuildCamera(SceneRefs r, out CameraFollow follow, out Node snow)
    {
        var w = r.World;
        var cam = new Node("Main Camera") { localPosition = CameraStart, localEulerAngles = new Vector3(CameraPitch, 0, 0) };
        var view = cam.AddComponent<CameraView>();
        view.fieldOfView = 60;
        view.near = 5;
        // Far enough that the renderer's distance haze never reaches the shown rows: the themes are the backdrop.
        view.far = 20000;
        view.clearColor = Color4.FromHex(0x070A22);
        // The track's far end sits below the score and counters, so no coming row is ever under the HUD.
        // (Shifted by more than the HUD's height: unshifted, the farthest shown rows sit about 40 px below the top.)
        view.shiftDown = HudBottom + 50;

        // The two stacked theme pictures, drawn behind the world; the front one fades to show the next.
        var backdrop = new Node("Backdrop");
        backdrop.SetParent(cam);
        var back = new Node("BgBack");
        back.SetParent(backdrop);
        var backSprite = back.AddComponent<UiSprite>();
        backSprite.raycastTarget = false;
        var front = new Node("BgFront");
        front.SetParent(backdrop);
        var frontSprite = front.AddComponent<UiSprite>();
        frontSprite.raycastTarget = false;
        view.backdrop.Add(backSprite);
        view.backdrop.Add(frontSprite);
        var bg = backdrop.AddComponent<BgConvert>();
        bg.sprBG = frontSprite;
        bg.sprBgBack = backSprite;
        bg.Bg1Data = BackgroundArt.Build(1);
        bg.Bg2Data = BackgroundArt.Build(2);
        bg.Bg3Data = BackgroundArt.Build(3);
        bg.Bg4Data = BackgroundArt.Build(4);
        bg.Bg5Data = BackgroundArt.Build(5);
        view.backdropSets.AddRange(new[] { bg.Bg1Data, bg.Bg2Data, bg.Bg3Data, bg.Bg4Data, bg.Bg5Data });
        frontSprite.spriteSet = backSprite.spriteSet = bg.Bg1Data;
        frontSprite.sprite = bg.Bg1Data.Get("1");
        backSprite.sprite = bg.Bg1Data.Get("2");

        // Drifting sparkles the camera flies through while a run is under way.
        snow = new Node("SnowPar") { localPosition = new Vector3(0, 0, 1100) };
        snow.SetParent(cam);
        var sp = snow.AddComponent<ParticleEmitter>();
        sp.burstCount = 40; sp.rate = 55; sp.loop = true; sp.duration = 1; sp.lifetime = 3.2f;
        sp.speedMin = 10; sp.speedMax = 60; sp.sizeStart = 9; sp.sizeEnd = 3;
        sp.emitBoxSize = new Vector3(1900, 1600, 900);
        sp.colorOverLifetime = new Gradient((0f, new Color4(1, 1, 1, 0)), (0.2f, new Color4(0.85f, 0.95f, 1f, 0.85f)), (1f, new Color4(1, 1, 1, 0)));
        sp.playOnEnable = true;
        snow.SetActive(false);

        // Travels 1350 ahead of the camera: the track strip and the glow where it meets the horizon.
        var race = new Node("RaceMap") { localPosition = new Vector3(0, CameraStart.Y + CameraFollow.RaceMapAhead, 0) };
        var track = new Node("Track") { localPosition = new Vector3(0, 1300, 2), tag = LayerTags.Track };
        track.SetParent(race);
        var ts = track.AddComponent<WorldSprite>();
        ts.sprite = SpriteLibrary.Get(GameplaySprites.Track);
        ts.size = new Vector2(2 * (RowTemplateSet.TrackHalfWidth + RowTemplateSet.BallRadius) + 20, 5400);
        // Both travel with the camera: kept in the still background while they do.
        ts.Floor = true;
        var horizon = new Node("Horizon") { localPosition = new Vector3(0, 4200, 1) };
        horizon.SetParent(race);
        var hs = horizon.AddComponent<WorldSprite>();
        hs.sprite = SpriteLibrary.Get(GameplaySprites.Horizon);
        hs.size = new Vector2(3600, 2200);
        hs.color = new Color4(0.7f, 0.85f, 1f, 0.55f);
        hs.additive = true;
        hs.Floor = true;
        // The track brightens on each beat.
        var pulse = race.AddComponent<BeatPulse>();
        pulse.Track = ts;
        pulse.Horizon = hs;
        pulse.HorizonRest = hs.color.A;

        w.Add(cam, r.World3D);
        w.Add(race, r.World3D);
        follow = cam.AddComponent<CameraFollow>();
        follow.RaceMap = race;
        return cam;
    }

    private static ParticleEmitter Burst(Node parent, string name, int count, float life, float speedMin, float speedMax, float size, Gradient colours)
    {
        var n = new Node(name) { localPosition = new Vector3(0, 0, -PlayerRadius) };
        n.SetParent(parent);
        var p = n.AddComponent<ParticleEmitter>();
        p.burstCount = count; p.lifetime = life; p.speedMin = speedMin; p.speedMax = speedMax;
        p.sizeStart = size; p.sizeEnd = 2; p.colorOverLifetime = colours;
        return p;
    }

    private static Gradient HitColours(int k) =>
        new((0f, Color4.White), (0.25f, ColourOf(k)), (1f, ColourOf(k).WithAlpha(0)));

    private static Color4 GlowColour(int k) => Color4.Lerp(ColourOf(k), Color4.White, 0.25f).WithAlpha(0.62f);

    private static Gradient TrailColours(int k) =>
        new((0f, Color4.Lerp(ColourOf(k), Color4.White, 0.35f).WithAlpha(0.95f)), (0.45f, ColourOf(k).WithAlpha(0.6f)), (1f, ColourOf(k).WithAlpha(0)));

    private static Node BuildBall(SceneRefs r, Node snow)
    {
        var w = r.World;
        var player = new Node("Player") { tag = LayerTags.Player };
        var body = player.AddComponent<ContactBody>();
        body.radius = PlayerContactRadius;
        body.center = new Vector3(0, 0, -PlayerRadius);

        var model = new Node("PlayerChild") { localPosition = new Vector3(0, 0, -PlayerRadius), localScale = new Vector3(PlayerRadius * 2) };
        model.SetParent(player);
        model.localEulerAngles = new Vector3(0, 0, 90);
        var mr = model.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Sphere;
        mr.material = BallLooks.Fallback(1);

        var shadow = new Node("Shadow") { localPosition = new Vector3(0, -18, -1.5f) };
        shadow.SetParent(player);
        var ss = shadow.AddComponent<WorldSprite>();
        ss.sprite = SpriteLibrary.Get(GameplaySprites.Shadow);
        // Wider than the ball and a little behind it, so a soft dark patch shows under it on the track.
        ss.size = new Vector2(150, 180);
        ss.Round = true;

        // The ball's own rim and glow, so it reads at a glance among row balls wearing the same look. They
        // face the camera from the ball's centre; the ball hides their middle, so only a ring around it shows.
        // Children of the shadow: they go and come back with it.
        var glow = new Node("Glow") { localPosition = new Vector3(0, 18, -PlayerRadius + 1.5f) };
        glow.SetParent(shadow);
        var gs = glow.AddComponent<WorldSprite>();
        gs.sprite = SpriteLibrary.Get(GameplaySprites.PlayerGlow);
        gs.size = new Vector2(PlayerRadius * 4.8f);
        gs.billboard = true;
        gs.additive = true;
        gs.color = GlowColour(1);
        // The ball covers the inner 0.42 of the glow's half width and the inner half of the rim's: left undrawn
        // (the eight-sided hollow's corners lie inside the ball's outline).
        gs.Hollow = 0.38f;
        var rim = new Node("Rim") { localPosition = new Vector3(0, 18, -PlayerRadius + 1.5f) };
        rim.SetParent(shadow);
        var rs = rim.AddComponent<WorldSprite>();
        rs.sprite = SpriteLibrary.Get(GameplaySprites.PlayerRim);
        rs.size = new Vector2(PlayerRadius * 4);
        rs.billboard = true;
        // Its picture's rings lie between half its half size and 0.71 of it (and a pixel of smoothing).
        rs.Hollow = 0.49f;
        rs.Reach = 0.73f;

        var trailNode = new Node("Trail") { localPosition = new Vector3(0, 0, -PlayerRadius) };
        trailNode.SetParent(player);
        var trail = trailNode.AddComponent<Trail>();
        trail.width = PlayerRadius * 1.5f;
        trail.time = 0.32f;
        trail.colorOverLifetime = TrailColours(1);

        var hit1 = Burst(player, "ParHit_1", 32, 0.55f, 160, 480, 16, HitColours(1));
        var hit2 = Burst(player, "ParHit_2", 32, 0.55f, 160, 480, 16, HitColours(2));
        var hit3 = Burst(player, "ParHit_3", 32, 0.55f, 160, 480, 16, HitColours(3));
        var die = Burst(player, "ParDie", 110, 1.1f, 220, 900, 26,
            new Gradient((0f, Color4.White), (0.15f, Color4.FromHex(0xFFE07A)), (0.5f, Color4.FromHex(0xFF3C3C)), (1f, Color4.FromHex(0x6A0DAD, 0))));
        die.gravity = new Vector3(0, 0, 500);

        // The flash of a right ball: in front of the ball as the camera sees it, so it lights the ball itself.
        var flashNode = new Node("HitFlash") { localPosition = new Vector3(0, 0, -PlayerRadius) + ColourSymbols.TowardCamera * (PlayerRadius * 2.2f), tag = LayerTags.Effect };
        flashNode.SetParent(player);
        var fs = flashNode.AddComponent<WorldSprite>();
        fs.sprite = SpriteLibrary.Get(GameplaySprites.PlayerGlow);
        fs.billboard = true;
        fs.additive = true;
        // A soft disc: its clear corners are left out.
        fs.Round = true;
        fs.color = Color4.White.WithAlpha(0);
        var hitFlash = flashNode.AddComponent<HitFlash>();
        hitFlash.Sprite = fs;
        hitFlash.Size = PlayerRadius * 3.6f;

        var pc = player.AddComponent<PlayerController>();
        pc.HitFlash = hitFlash;
        pc.PlayerChild = model;
        pc.Shadow = shadow;
        pc.Glow = gs;
        pc.GlowColours = new[] { GlowColour(1), GlowColour(2), GlowColour(3) };
        pc.Trail = trail;
        pc.ParHit_1 = hit1; pc.ParHit_2 = hit2; pc.ParHit_3 = hit3;
        pc.ParDie = die;
        pc.gColor_1 = TrailColours(1); pc.gColor_2 = TrailColours(2); pc.gColor_3 = TrailColours(3);
        pc.SnowPar = snow;
        w.Add(player, r.World3D);
        return player;
    }

    /// <summary>The death flash: the whole view, brighter toward its middle.</summary>
    private static readonly SpriteDef DeathFlashSprite = new("gp_death_flash", new SpriteOp[]
    {
        new RoundRectOp(new Vector4(0, 0, 1, 1), 0, Color4.White.WithAlpha(0.75f)),
        new EllipseOp(new Vector4(-0.2f, 0.1f, 1.4f, 0.8f), Color4.White, Color4.White.WithAlpha(0)),
    });

    /// <summary>The HUD's lettering: bold with a dark outline, so it reads over any theme.</summary>
    private static readonly Color4 HudOutline = new(0.05f, 0.02f, 0.15f, 0.85f);

    private static UiText HudText(Node parent, string name, float x, float y, float w, float h, string text, float size, TextAlign align = TextAlign.Center) =>
        Ui.Text(parent, name, x, y, w, h, text, size, bold: true, align: align, outline: HudOutline);

    private static void BuildHud(SceneRefs r, PlayerController pc)
    {
        var hud = Ui.Rect(r.GameplayView, "HUD", 0, 0, InputState.VirtualWidth, InputState.VirtualHeight);

        // Behind the counters, so they stay readable through it.
        var deathFlash = Ui.Sprite(hud, "DeathFlash", 0, 0, InputState.VirtualWidth, InputState.VirtualHeight, DeathFlashSprite, Color4.Clear);
        deathFlash.raycastTarget = false;
        deathFlash.node.AddComponent<DeathFlash>().Sprite = deathFlash;

        var combo = Ui.Rect(hud, "Combo", 0, 0, InputState.VirtualWidth, InputState.VirtualHeight).AddComponent<ComboCounter>();
        combo.Count = HudText(combo.node, "ComboCount", 0, 0, 200, 80, "", 64);
        combo.Label = HudText(combo.node, "ComboLabel", 0, 0, 200, 36, "COMBO", 26);
        combo.Ball = pc.node;
        pc.Combo = combo;

        pc.ScoreOnGame = HudText(hud, "ScoreOnGame", 0, 572, 270, 140, "0", 120);
        pc.ScoreOnGame.node.localScale = new Vector3(0.75f);

        var diamonds = Ui.Sprite(hud, "Diamonds", -235, 578, 200, 70, GameplaySprites.HudPill).node;
        Ui.Sprite(diamonds, "Icon", -62, 0, 58, 58, GameplaySprites.DiamondIcon);
        pc.txtDiamondOnGame = HudText(diamonds, "txtDiamondOnGame", 22, 0, 110, 60, "0", 40, TextAlign.Left);

        // The flying star's anchor (0, 0) is the counter, so it lives under the counter's holder.
        var stars = Ui.Sprite(hud, "Stars", 235, 578, 210, 74, GameplaySprites.HudPill).node;
        pc.sprStarOnGame = Ui.Sprite(stars, "sprStarOnGame", 0, 0, 190, 64, "star_0");
        var getStar = Ui.Sprite(stars, "GetStar", -280, -400, 130, 130, GameplaySprites.FlyingStar).node;
        getStar.localScale = Vector3.Zero;
        getStar.AddComponent<PopsUp>().peak = PlayerController.StarPopScale;
        pc.GetStar = getStar;

        var tut = Ui.Rect(hud, "Tutorials", 0, -400, 600, 320);
        Ui.Sprite(tut, "Track", 0, 10, 360, 70, GameplaySprites.HintTrack);
        var hand = Ui.Sprite(tut, "Hand", 0, -30, 120, 140, GameplaySprites.Hand).node;
        HudText(tut, "Say", 0, -150, 600, 60, "HOLD & DRAG TO ROLL", 40);
        HudText(tut, "Keys", 0, -205, 700, 50, "or press SPACE, steer with ARROWS or A / D", 32);
        tut.SetActive(false);
        pc.Tutorials = tut;
        pc.Hand = hand;
        r.Tutorials = tut;
    }
}

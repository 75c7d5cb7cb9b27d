using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// The gameplay background and the note colour, moving through four themes every fifth row. Two
/// stacked pictures cross-fade: the back one always already shows the next theme, so fading the
/// front one out reveals it.
/// </summary>
public sealed class BgConvert : Behaviour
{

    /// <summary>The front picture (current theme) and the one behind it (next theme).</summary>
    public UiSprite? sprBG;
    public UiSprite? sprBgBack;
    public int max = 4;
    public int idBG = 1;
    public Color4 clHide = new(1, 1, 1, 0);
    public Color4 cl1 = Color4.FromBytes(0, 200, 255, 255);
    public Color4 cl2 = Color4.FromBytes(100, 255, 230, 255);
    public Color4 cl3 = Color4.FromBytes(230, 0, 255, 255);
    public Color4 cl4 = Color4.FromBytes(255, 60, 0, 255);
    public readonly List<Color4> lstColor = new();
    public SpriteSet? Bg1Data, Bg2Data, Bg3Data, Bg4Data, Bg5Data;

    protected internal override void Awake()
    {
        if (world.Get<BgConvert>() != null) return;
        world.Register(this);
        lstColor.Clear();
        lstColor.Add(cl1);
        lstColor.Add(cl2);
        lstColor.Add(cl3);
        lstColor.Add(cl4);
    }

    /// <summary>The current theme's note colour.</summary>
    public Color4 NoteColor =>
        lstColor.Count == 0 ? Color4.White : lstColor[Math.Clamp(idBG, 1, lstColor.Count) - 1];

    /// <summary>Level start: one of the five sets at random, theme 1 in front and 2 behind.</summary>
    public void LoadBG()
    {
        var set = world.Rng.Range(1, 6) switch { 1 => Bg1Data, 2 => Bg2Data, 3 => Bg3Data, 4 => Bg4Data, _ => Bg5Data };
        if (sprBG != null) sprBG.spriteSet = set;
        if (sprBgBack != null) sprBgBack.spriteSet = set;
        idBG = 1;
        sprBG?.SetSprite("1");
        sprBgBack?.SetSprite("2");
    }

    /// <summary>Next theme: the note colour changes at once, the front picture fades out over 0.5 s.</summary>
    public void ConvertBG()
    {
        idBG++;
        if (idBG > max) idBG = 1;
        if (sprBG == null) { ConvertDone(); return; }
        sprBG.DOColor(clHide, 0.5).OnComplete(ConvertDone);
    }

    public void ConvertDone()
    {
        if (sprBG != null)
        {
            sprBG.SetSprite(idBG.ToString());
            sprBG.color = Color4.White;
        }
        sprBgBack?.SetSprite(NextName(idBG));
    }

    /// <summary>Jumps to a random theme, keeping the set and the pictures' colours.</summary>
    public void LoadResetBG()
    {
        idBG = world.Rng.Range(1, 5);
        sprBG?.SetSprite(idBG.ToString());
        sprBgBack?.SetSprite(NextName(idBG));
    }

    public void setColorOnNote(WorldSprite? sprite)
    {
        if (sprite != null) sprite.color = NoteColor;
    }

    public void ConvertColorNote(WorldSprite? sprite)
    {
        sprite?.DOColor(NoteColor, 1);
    }

    private string NextName(int id) => id + 1 > max ? "1" : (id + 1).ToString();
}

using System.Numerics;
using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// On a note row: its note sprite in the theme's colour, the sway, the sink, and the star line.
/// The row colours its note when it is shown and follows each theme change with a 1 s blend; a row
/// on which a star is won shows its star line, which bursts as the ball rolls over it.
/// </summary>
public sealed class InfoNode : Behaviour
{
    public WorldSprite? Node;
    public ParticleEmitter? ParShake;
    public ParticleEmitter? ParStarLine;
    public bool isMove;
    public Node? StarLine;
    public bool isShakeDown;

    /// <summary>Swing of a swaying row either side of the track's middle.</summary>
    public const float SwayAmplitude = 220;

    /// <summary>How far before the row the star line bursts: just before the ball's contact, which may hide the row.</summary>
    public const float StarLineBurstAhead = 150;

    private int _themeShown = -1;
    private bool _starLineArmed, _starLineChecked;

    protected internal override void OnEnable()
    {
        OnNote();
        _themeShown = (world.Get<BgConvert>()?.idBG ?? 1);
        _starLineChecked = false;
    }

    /// <summary>How much a row line swells across (and along) on the beat.</summary>
    public const float PulseSwell = 0.35f, PulseStretch = 0.05f;

    /// <summary>After every update, so the line swells with the pulse of this very frame.</summary>
    protected internal override void LateUpdate()
    {
        if (Node != null && world.Get<BeatPulse>() is { } pulse)
        {
            float p = pulse.Value;
            Node.node.localScale = new Vector3(1 + PulseStretch * p, 1 + PulseSwell * p, 1);
        }
    }

    protected internal override void Update()
    {
        if (isMove)
        {
            var p = node.position;
            node.position = new Vector3(SwayAmplitude * MathF.Sin((float)world.Time.time * (world.Get<PlayerController>()?.vSpeed ?? 0) / 600f), p.Y, p.Z);
        }
        if (_themeShown != (world.Get<BgConvert>()?.idBG ?? 1))
        {
            _themeShown = (world.Get<BgConvert>()?.idBG ?? 1);
            ConvertColorNote();
        }
        if (!_starLineChecked)
        {
            // Checked on the first frame shown, once the ball holds this map's rows and star points.
            _starLineChecked = true;
            ShowStarLineIfStarRow();
        }
        if (_starLineArmed && world.Get<PlayerController>() is { } ball && ball.node.position.Y >= node.position.Y - StarLineBurstAhead)
        {
            _starLineArmed = false;
            ShakeStarLine();
        }
    }

    public void OnNote() => Themes?.setColorOnNote(Node);

    public void ConvertColorNote() => Themes?.ConvertColorNote(Node);

    /// <summary>The colour themes of this row's own world (none for a map that is only being copied or saved).</summary>
    private BgConvert? Themes => world.Get<BgConvert>() is { } bg && bg.node.InWorld && !bg.node.IsDestroyed && node.InWorld && bg.world == world ? bg : null;

    /// <summary>The sink: first call fades the note and drops the row away in depth, the second brings it back, then it hides.</summary>
    public void ShakeDown()
    {
        bool wasDown = isShakeDown;
        isShakeDown = !wasDown;
        if (!wasDown)
        {
            if (ParShake != null)
            {
                ParShake.node.SetActive(true);
                ParShake.Play();
            }
            if (Node != null) Node.color = Node.color.WithAlpha(0.1f);
            node.DOMoveZ(50, 0.15).OnComplete(ShakeDown);
        }
        else
        {
            node.DOMoveZ(0, 0.15).Wait(0.2).Then(ShakeDone);
        }
    }

    public void ShakeDone()
    {
        if (Node != null) Node.color = Node.color.WithAlpha(1f);
        ParShake?.node.SetActive(false);
        node.SetActive(false);
    }

    public void ShakeStarLine()
    {
        if (ParStarLine != null)
        {
            ParStarLine.node.SetActive(true);
            ParStarLine.Play();
            Invoke(HideParStarLine, 1f);
            // No chime here: the star this line marks chimes when the ball earns it a moment later.
        }
        StarLine?.SetActive(false);
    }

    public void HideParStarLine() => ParStarLine?.node.SetActive(false);

    public void setStarEndless(int iStar)
    {
        if (StarLine == null) return;
        StarLine.SetActive(true);
        SetStarLineSprite(iStar.ToString());
    }

    public void RestarStar(bool isTrue, string nameStar)
    {
        if (StarLine == null) return;
        StarLine.SetActive(isTrue);
        SetStarLineSprite(nameStar);
    }

    private void SetStarLineSprite(string name)
    {
        var s = StarLine?.GetComponent<WorldSprite>();
        s?.SetSprite(GameplaySprites.StarLinePrefix + name);
    }

    /// <summary>The rows on which the ball's count reaches a star point carry the star line, so the player sees the star coming.</summary>
    private void ShowStarLineIfStarRow()
    {
        _starLineArmed = false;
        if (StarLine == null) return;
        var ball = world.Get<PlayerController>();
        int index = node.GetSiblingIndex();
        if (ball == null || index < 0 || ball.lstMap.Count == 0 || index >= ball.lstMap.Count || ball.lstMap[index] != node)
        {
            StarLine.SetActive(false);
            return;
        }
        int count = index + 1;
        if (count == ball.numStarOne && count > 0) { setStarEndless(1); _starLineArmed = true; }
        else if (count == ball.numStarTwo && count > 0) { setStarEndless(2); _starLineArmed = true; }
        else StarLine.SetActive(false);
    }
}

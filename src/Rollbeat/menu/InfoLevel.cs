/*
 * Runs one cell of the level list, from stored progress to what a click does. getInfoLevel copies
 * the level's facts in, reads its lock state from the data manager and lets ShowDataLevel paint
 * the open or the locked look. LevelClick branches on that same cached state: an open cell goes to
 * the menu manager to be played, a locked one goes by its type to a diamond purchase or a rewarded
 * video. UnlockLevel turns the cell open in place and records it. Widget fields may be null, so
 * their uses are guarded.
 */
using System.Numerics;
using Rollbeat.Audio;
using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Menu;

/// <summary>One cell of the level list: shows the level's state and starts or unlocks it when clicked.</summary>
public sealed class InfoLevel : Behaviour
{
    public UiText? NAMESONG, BESTSCORE, PRICE, STATUSLOCK;
    public UiSprite? SprBGLevel, SprStar, SprButtonPlay;
    public Node? StatusLight;
    public int id;
    public string name = "";
    public float speed;
    /// <summary>
    /// How a locked level opens: 1 by watching a video, 2 by paying diamonds. Any other value has
    /// no way to unlock by clicking.
    /// </summary>
    public int type;
    public int price;
    /// <summary>
    /// Only 1 means open; any other value is treated as locked.
    /// </summary>
    public int iDataLockLevel;
    public int iDataStar;
    public float angle;
    public bool isRosLight;
    /// <summary>The "LEVEL n" line over the stars.</summary>
    public UiText? txtLevelNumber;
    /// <summary>The record's label, coloured per level.</summary>
    public UiSprite? sprDiscLabel;

    private static readonly IReadOnlyList<Color4> LabelColours = new Color4[]
    {
        Color4.FromHex(0xFF5FC8), Color4.FromHex(0x46F0FF), Color4.FromHex(0xFFC93C), Color4.FromHex(0x7CFF6B),
        Color4.FromHex(0xFF7A45), Color4.FromHex(0xA98BFF),
    };

    private DATAMANAGER? Data => world.Get<DATAMANAGER>();

    public void getInfoLevel(int idLevel, string nameMap, float speed, int type, int price)
    {
        id = idLevel;
        name = nameMap;
        this.speed = speed;
        this.type = type;
        this.price = price;
        if (NAMESONG != null) NAMESONG.text = nameMap;
        if (txtLevelNumber != null) txtLevelNumber.text = "LEVEL " + idLevel;
        // The uint cast keeps the index in range even for ids below 1: id 1 gives 0, id 7 wraps to
        // 0 again, and id 0 gives 3 rather than -1.
        if (sprDiscLabel != null) sprDiscLabel.color = LabelColours[(int)((uint)(idLevel - 1) % LabelColours.Count)];
        iDataLockLevel = Data?.getLockLevel(id) ?? 0;
        ShowDataLevel();
    }

    /// <summary>
    /// Paints from the cached iDataLockLevel, so that must be set first; only stars and score are
    /// read afresh, and only for an open level.
    /// </summary>
    public void ShowDataLevel()
    {
        if (iDataLockLevel == 1)
        {
            SprBGLevel?.SetSprite("bg_level_default");
            iDataStar = Data?.getBestStar(id) ?? 0;
            STATUSLOCK?.node.SetActive(false);
            SprButtonPlay?.SetSprite("button_play");
            BESTSCORE?.node.SetActive(true);
            SprStar?.SetSprite("level_star_" + StarPicture(iDataStar));
            if (BESTSCORE != null) BESTSCORE.text = (Data?.getBestScore(id) ?? 0).ToString();
            PRICE?.node.SetActive(false);
            return;
        }
        STATUSLOCK?.node.SetActive(true);
        BESTSCORE?.node.SetActive(false);
        switch (type)
        {
            case 2:
                SprButtonPlay?.SetSprite("button_lock_gem");
                PRICE?.node.SetActive(true);
                if (PRICE != null) PRICE.text = price.ToString();
                if (STATUSLOCK != null) STATUSLOCK.text = "Use diamond";
                SprBGLevel?.SetSprite("bg_level_lock");
                break;
            case 1:
                SprButtonPlay?.SetSprite("button_lock_ads");
                PRICE?.node.SetActive(false);
                if (STATUSLOCK != null) STATUSLOCK.text = "What a video";
                SprBGLevel?.SetSprite("bg_level_ads");
                break;
        }
    }

    public void LevelClick()
    {
        if (iDataLockLevel == 1)
        {
            world.Get<MENUGAMEMANAGER>()?.LevelClickPlay(this);
            return;
        }
        switch (type)
        {
            case 2:
                // A refusal reports the shortfall: at price 500 with 320 diamonds it is 180.
                // Without a data manager the whole price is reported.
                if (Data != null && Data.isUnlockLevel(id, price)) UnlockLevel();
                else
                {
                    world.Get<AUDIOMANAGER>()?.ClipClick();
                    world.Get<MENUGAMEMANAGER>()?.ShowNotEnoughDiamonds(price - (Data?.getDiamond() ?? 0));
                }
                break;
            case 1:
                // This only asks for the video; the cell stays locked until UnlockLevel is called.
                world.Get<IAdOffers>()?.ShowAds_Reward_UnlockLevel(id);
                break;
        }
    }

    /// <summary>
    /// Repaints the cell as open with no stars and a zero score, without rereading stored results.
    /// Setting iDataLockLevel here makes the next click play the level instead of trying to unlock
    /// it again.
    /// </summary>
    public void UnlockLevel()
    {
        if (type == 2) PRICE?.node.SetActive(false);
        SprBGLevel?.SetSprite("bg_level_default");
        world.Get<AUDIOMANAGER>()?.ClipUnlockSong();
        SprStar?.SetSprite("level_star_0");
        STATUSLOCK?.node.SetActive(false);
        BESTSCORE?.node.SetActive(true);
        if (BESTSCORE != null) BESTSCORE.text = "0";
        iDataLockLevel = 1;
        Data?.setUnlockLevel(id);
        SprButtonPlay?.SetSprite("button_play");
        // A little bounce, so the player sees which cell opened.
        node.localScale = new Vector3(1.06f, 1.06f, 1);
        node.DOScale(Vector3.One, 0.35).SetEase(Ease.OutBack);
        Celebration.Play(world, node, Celebration.LevelCaption);
    }

    /// <summary>
    /// Refreshes stars and score alone, by id, and leaves the lock look as it is; InfoMySong.Show
    /// also relies on it.
    /// </summary>
    public void ShowLevelPlayDone()
    {
        iDataStar = Data?.getBestStar(id) ?? 0;
        SprStar?.SetSprite("level_star_" + StarPicture(iDataStar));
        if (BESTSCORE != null) BESTSCORE.text = (Data?.getBestScore(id) ?? 0).ToString();
    }

    public void StatusLight_On() => isRosLight = true;

    /// <summary>
    /// Returns the light to a fixed tilt, so the next turn starts from -30 degrees again.
    /// </summary>
    public void StatusLight_Off()
    {
        isRosLight = false;
        angle = -30;
        if (StatusLight != null) StatusLight.localEulerAngles = new Vector3(0, 0, angle);
    }

    protected internal override void Update()
    {
        if (!isRosLight || !MenuMotion.Moves(world)) return;
        // The angle is kept in the field and written out whole, scaled by the step: a
        // FramesPerStep of 2 turns the light 10 degrees.
        angle -= 5 * MenuMotion.FramesPerStep;
        if (StatusLight != null) StatusLight.localEulerAngles = new Vector3(0, 0, angle);
    }

    // A stored value outside 0..3 (an edited progress file) still shows a picture.
    private static int StarPicture(int stars) => Math.Clamp(stars, 0, 3);
}

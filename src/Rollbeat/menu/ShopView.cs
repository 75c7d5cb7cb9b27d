/*
 * Build assembles the ball shop's node tree in one go and gives the nodes that change later to the
 * ShopManager it puts on the panel. A click on a cell goes to that cell's InfoShop, while a click
 * on the buy control goes to ShopManager, which passes it to the InfoShop framed last. The cells
 * must be made in id order and be the only children of ContentShop, because ShopManager takes
 * child s - 1 for ball s.
 */
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Menu;

/// <summary>Builds the ball shop panel: a grid of ball cells, the selection frame and the buy control.</summary>
public static class ShopView
{
    /// <summary>The balls on sale, in id order, and whether each is unlocked by a video instead of diamonds.</summary>
    public static readonly IReadOnlyList<bool> BallIsAds = new bool[] { false, false, true, false, false, true, false, false, true };

    public static UiSprite Build(Node menu)
    {
        var panelSprite = Panels.Panel(menu, "SHOPBALL", faded: true);
        var panel = panelSprite.node;
        // Opened straight from the menu's button: its pictures wait on the GPU so its first opening draws at once.
        panel.AddComponent<HeldReady>();
        // Added before the controls because the close and buy clicks bind to its methods; the
        // nodes it drives are handed over at the end, once they exist.
        var shop = panel.AddComponent<ShopManager>();
        var card = Panels.Card(panel, 0, -20, 680, 1120, "BALL SHOP", 52);
        Ui.Button(card, "ButtonClose", 290, 530, 84, 84, MenuSprites.CloseButton, shop.ButtonShopCharHide);

        var total = Ui.Sprite(card, "Total", 0, 400, 240, 70, MenuSprites.CounterPill).node;
        Ui.Sprite(total, "Icon", -85, 0, 44, 44, MenuSprites.IconDiamond);
        shop.txtDiamondShop = Ui.Text(total, "Diamonds", 20, 0, 160, 60, "0", 34, Color4.White, bold: true);

        var grid = Ui.Rect(card, "Grid", 0, 40, 620, 620);
        var content = Ui.Rect(grid, "ContentShop", 0, 0, 620, 620);
        for (int i = 0; i < BallIsAds.Count; i++)
        {
            int id = i + 1;
            // Columns and rows lie 200 apart around the grid's centre: i = 5 is column 2, row 1,
            // so x = 200 and y = 0. A tenth ball would land at y = -400, below the 620 high grid.
            float x = (i % 3 - 1) * 200, y = (1 - i / 3) * 200;
            var cellSprite = Ui.Sprite(content, "Ball" + id, x, y, 180, 180, MenuSprites.BallCell, catchPointer: true);
            var cell = cellSprite.node;
            var info = cell.AddComponent<InfoShop>();
            info.id = id;
            info.isAds = BallIsAds[i];
            cell.AddComponent<UiButton>().OnClick(info.BallClick);
            // ShopManager looks this node up by the name "Preview" to show the colour symbols on
            // it.
            var preview = Ui.Sprite(cell, "Preview", 0, 6, 150, 150, MenuSprites.IconBall);
            preview.sprite = BallPreview.For(id);

            var lockIcon = Ui.Rect(cell, "Lock", 0, 0, 180, 180);
            Ui.Sprite(lockIcon, "Shade", 0, 0, 180, 180, MenuSprites.BallCellLock, new Color4(1, 1, 1, 0.35f));
            Ui.Sprite(lockIcon, "Icon", 52, 52, 50, 50, MenuSprites.IconLock);
            var badge = Ui.Sprite(lockIcon, "Badge", 0, -58, 130, 48, info.isAds ? MenuSprites.PillPink : MenuSprites.PillGold).node;
            if (info.isAds) Ui.Sprite(badge, "Video", 0, 0, 40, 40, MenuSprites.IconVideo);
            else
            {
                Ui.Sprite(badge, "Diamond", -30, 0, 32, 32, MenuSprites.IconDiamond);
                Ui.Text(badge, "Price", 16, 0, 70, 40, ShopManager.BallPrice.ToString(), 28, Color4.White, bold: true);
            }
            info.iconLockBall = lockIcon;
        }
        // A sibling of ContentShop rather than a child, so ShopManager does not count it as a
        // ball. It stays hidden until PlaceFrame moves it to a cell.
        var frame = Ui.Sprite(grid, "FrameSelected", 0, 0, 204, 204, MenuSprites.Frame).node;
        frame.SetActive(false);

        var buySprite = Ui.Sprite(card, "ButtonBuy", 0, -330, 440, 120, MenuSprites.PillGreen, catchPointer: true);
        var buy = buySprite.node;
        buy.AddComponent<UiButton>().OnClick(shop.BuyCharClick);
        var gem = Ui.Rect(buy, "UnlockGem", 0, 0, 440, 120);
        Ui.Text(gem, "Label", -70, 0, 160, 100, "BUY", 42, Color4.White, bold: true);
        Ui.Sprite(gem, "Diamond", 40, 0, 56, 56, MenuSprites.IconDiamond);
        var price = Ui.Text(gem, "Price", 110, 0, 100, 100, ShopManager.BallPrice.ToString(), 42, Color4.White, bold: true);
        // Fills the same space as UnlockGem; SetFrameInBall shows one and hides the other by the
        // ball's isAds.
        var ads = Ui.Rect(buy, "UnlockAds", 0, 0, 440, 120);
        Ui.Sprite(ads, "Video", -110, 0, 64, 64, MenuSprites.IconVideo);
        Ui.Text(ads, "Label", 40, 0, 260, 100, "UNLOCK", 42, Color4.White, bold: true);
        ads.SetActive(false);
        buy.SetActive(false);

        Ui.Text(card, "Tip", 0, -460, 600, 40, "Tap a ball to roll with it", 28, MenuColors.Dim);

        shop.FrameSelected = frame;
        shop.ContentShop = content;
        shop.ButtonBuy = buy;
        shop.sprButtonBuy = buySprite;
        shop.price = price;
        shop.UnlockGem = gem;
        shop.UnlockAds = ads;
        return panelSprite;
    }
}

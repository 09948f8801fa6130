/*
 * Builds the advert's object tree in a single pass and returns its root; nothing here moves,
 * counts or listens for clicks. The backdrop is the root, with the card, the "Ad" label and the
 * close button as its children and the scene pieces inside the card. Child makes the plain
 * rectangles, Stretch sizes the backdrop, and y grows downwards, so negative positions lie above
 * the card's centre. Texts and images apart from the backdrop and the close button's disc switch
 * RaycastTarget off, which leaves presses to those two.
 */
using System.Numerics;
using NineNets.Engine;

namespace NineNets.Assets;

/// <summary>
/// "advertpanel": the house advert shown while the rewarded video plays, on a dark full-screen backdrop.
/// Widgets: the "Card" with its field ("Stripe0".."Stripe3", "Pitch", "Machine"), the animated "Batter",
/// "Ball" and "Coins" (a text), "Title", "Slogan", the bar "ProgressBack"/"ProgressFill", "Countdown",
/// the "AdLabel" and the close button "AdCloseButton".
/// </summary>
public static class AdvertPanelTemplate
{
    public const string Name = "advertpanel";
    /// <summary>
    /// Names the button's object in Build; a lookup through this constant keeps working if the text
    /// changes, while the other widgets are named by literals.
    /// </summary>
    public const string CloseButtonName = "AdCloseButton";

    /// <summary>Builds the advert's object hierarchy.</summary>
    public static GameObject Build(World world)
    {
        var root = world.CreateObject(Name);
        Stretch(root.AddComponent<RectTransform>());
        // RaycastTarget is not switched off here, unlike on the card, so a press that misses the
        // close button lands on the backdrop. At 0.96 alpha a trace of the screen below still
        // shows.
        root.AddComponent<Image>().Color = Color.Hex(0x0B1A2A, 0.96f);

        var card = Child(world, root, "Card", new Vector2(640, 940), new Vector2(0, 0));
        var cardImage = card.GameObject.AddComponent<Image>();
        cardImage.Color = Color.Hex(0x2E7D32);
        cardImage.CornerRadius = 36;
        cardImage.RaycastTarget = false;

        // Mowing stripes and the pitch.
        for (int i = 0; i < 4; i++)
        {
            // Centres fall at y -250, -70, 110 and 290. Each stripe is 90 high and the step is
            // 180, so bands of card colour of the same height show between them.
            var stripe = Child(world, card.GameObject, "Stripe" + i, new Vector2(600, 90), new Vector2(0, -250 + i * 180));
            var img = stripe.GameObject.AddComponent<Image>();
            img.Color = Color.Hex(0x388E3C);
            img.RaycastTarget = false;
        }
        // Covers y -25 to 305 on the card. The machine at 270 stands near its lower end and the
        // batter at 20 near its upper end.
        var pitch = Child(world, card.GameObject, "Pitch", new Vector2(120, 330), new Vector2(0, 140));
        var pitchImage = pitch.GameObject.AddComponent<Image>();
        pitchImage.Color = Color.Hex(0xEFE3C2);
        pitchImage.RaycastTarget = false;

        var machine = Child(world, card.GameObject, "Machine", new Vector2(70, 50), new Vector2(0, 270));
        var machineImage = machine.GameObject.AddComponent<Image>();
        machineImage.Color = Color.Hex(0x455A64);
        machineImage.CornerRadius = 10;
        machineImage.RaycastTarget = false;

        var batter = Child(world, card.GameObject, "Batter", new Vector2(56, 110), new Vector2(0, 20));
        var batterImage = batter.GameObject.AddComponent<Image>();
        batterImage.Color = Color.White;
        batterImage.CornerRadius = 24;
        batterImage.RaycastTarget = false;

        // Starts at y 250, overlapping the machine, whose centre is 270. The corner radius of 15
        // is half the side, which makes the square a circle.
        var ball = Child(world, card.GameObject, "Ball", new Vector2(30, 30), new Vector2(0, 250));
        var ballImage = ball.GameObject.AddComponent<Image>();
        ballImage.Color = Color.Hex(0xC62828);
        ballImage.CornerRadius = 15;
        ballImage.RaycastTarget = false;

        var coins = Child(world, card.GameObject, "Coins", new Vector2(220, 50), new Vector2(90, -20));
        var coinsText = coins.GameObject.AddComponent<Text>();
        coinsText.FontSize = 36;
        coinsText.Bold = true;
        // Alpha 0 hides the text at first; whatever shows it must raise the alpha as well as set a
        // value.
        coinsText.Color = Color.Hex(0xFFC107, 0f);
        coinsText.Outline = Color.Hex(0x5D4037);
        coinsText.RaycastTarget = false;

        var titleRect = Child(world, card.GameObject, "Title", new Vector2(600, 110), new Vector2(0, -370));
        var title = titleRect.GameObject.AddComponent<Text>();
        title.Value = "Nine Nets";
        title.FontSize = 84;
        title.Bold = true;
        title.Color = Color.Hex(0xFFF3C4);
        title.Outline = Color.Hex(0x1B5E20);
        title.RaycastTarget = false;

        // No text is given here, so the slogan has to be set on the built panel; the same goes for
        // "Coins" and "Countdown".
        var slogan = Child(world, card.GameObject, "Slogan", new Vector2(600, 50), new Vector2(0, -290));
        var sloganText = slogan.GameObject.AddComponent<Text>();
        sloganText.FontSize = 28;
        sloganText.Color = Color.White;
        sloganText.RaycastTarget = false;

        var barBack = Child(world, card.GameObject, "ProgressBack", new Vector2(560, 22), new Vector2(0, 420));
        var back = barBack.GameObject.AddComponent<Image>();
        back.Color = Color.Hex(0x1B5E20);
        back.CornerRadius = 11;
        back.RaycastTarget = false;
        // A child of the bar's back with the same size and centre, so the two coincide. Progress
        // shows through FillAmount, from 0 (empty) to 1 (full), and the rectangle's width stays
        // 560.
        var barFill = Child(world, barBack.GameObject, "ProgressFill", new Vector2(560, 22), Vector2.Zero);
        var progress = barFill.GameObject.AddComponent<Image>();
        progress.Color = Color.Hex(0xFFC107);
        progress.Fill = FillMethod.Horizontal;
        progress.FillAmount = 0;
        progress.CornerRadius = 11;
        progress.RaycastTarget = false;

        var countdown = Child(world, card.GameObject, "Countdown", new Vector2(560, 40), new Vector2(0, 380));
        var countdownText = countdown.GameObject.AddComponent<Text>();
        countdownText.FontSize = 24;
        countdownText.Color = Color.Hex(0xE8F5E9);
        countdownText.RaycastTarget = false;

        // Hangs on the root instead of the card, so it keeps to the screen's top left corner
        // whatever the canvas width.
        var adLabel = Child(world, root, "AdLabel", new Vector2(80, 40), new Vector2(60, 50), topLeft: true);
        var adText = adLabel.GameObject.AddComponent<Text>();
        adText.Value = "Ad";
        adText.FontSize = 24;
        adText.Color = Color.Hex(0xB0BEC5);
        adText.RaycastTarget = false;

        var close = world.CreateObject(CloseButtonName, root.Transform);
        var closeRect = close.AddComponent<RectTransform>();
        // Both anchors sit at the right end of the top edge, so the offset (-60, 60) puts the
        // centre 60 units in from each side and the 76-unit disc clears the edges by 22.
        closeRect.AnchorMin = closeRect.AnchorMax = new Vector2(1, 0);
        closeRect.SizeDelta = new Vector2(76, 76);
        closeRect.AnchoredPosition = new Vector2(-60, 60);
        var closeImage = close.AddComponent<Image>();
        closeImage.Color = Color.Hex(0x263238, 0.9f);
        closeImage.CornerRadius = 38;
        var button = close.AddComponent<Button>();
        // The disc is the graphic the button works with; the "X" above it ignores raycasts, so a
        // press on the letter reaches the disc.
        button.TargetGraphic = closeImage;
        var cross = Child(world, close, "Label", new Vector2(76, 76), Vector2.Zero);
        var crossText = cross.GameObject.AddComponent<Text>();
        crossText.Value = "X";
        crossText.FontSize = 36;
        crossText.Bold = true;
        crossText.Color = Color.White;
        crossText.RaycastTarget = false;

        return root;
    }

    /// <summary>
    /// Anchors at opposite corners with a zero SizeDelta make the rectangle exactly as large as its
    /// parent, and it follows when the parent is resized.
    /// </summary>
    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Creates a named rectangle under the parent and returns its RectTransform, to which the
    /// caller adds an Image or Text. With topLeft the position counts from the parent's top left
    /// corner; otherwise the anchors keep the RectTransform's defaults.
    /// </summary>
    private static RectTransform Child(World world, GameObject parent, string name, Vector2 size, Vector2 position, bool topLeft = false)
    {
        var go = world.CreateObject(name, parent.Transform);
        var rect = go.AddComponent<RectTransform>();
        if (topLeft) rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }
}

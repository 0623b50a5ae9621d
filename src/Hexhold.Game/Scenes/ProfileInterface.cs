/*
 * Builds the profile screen's object tree in code and hands the pieces that change at run time to
 * the given Profile. ProfilePanel makes the frame, then one row per list through List, which gets
 * its scroller from SidewaysList and its item from ItemTemplate, and last the locked item's
 * pop-up. A row's index ties the parts together: it is the slot in scrollData, the PanelType put
 * on the template and the choice of picture size. The holder, the pop-up and the templates are
 * left inactive, so nothing shows until other code turns them on.
 */
using Hexhold.Engine;
using Hexhold.Game.Menu;

namespace Hexhold.Game.Scenes;

/// <summary>The profile: the player's name and three sideways lists (logos, frames, tower looks), and the locked item's pop-up.</summary>
internal static partial class MenuUiParts
{
    /// <summary>
    /// Shared by the list's rectangle, the arrows' offsets and profile.width, so all three follow a
    /// change here.
    /// </summary>
    const float ListWidth = 820;

    public static PanelParts ProfilePanel(Transform root, MenuLagic ui, Profile profile)
    {
        var holder = new GameObject("ProfilePanel", true, root);
        holder.rectTransform.Stretch();
        var dim = Dim("Dim", holder.transform, 0.6f);
        var panel = Panel("Panel", holder.transform, new Vector2(0, -16), new Vector2(1140, 640));
        var p = panel.transform;
        Label("Title", p, new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(600, 50), L("Profile"), 38, Ink);
        profile.txtName = Label("Name", p, new Vector2(0, 1), new Vector2(250, -46), new Vector2(360, 40), "", 28, Ink, TextAnchor.MiddleLeft);
        profile.txtId = Label("Id", p, new Vector2(0, 1), new Vector2(250, -80), new Vector2(360, 26), "", 18, new Color(0.4f, 0.35f, 0.3f, 1f), TextAnchor.MiddleLeft, bold: false);
        RoundClose(p, new Vector2(1, 1), new Vector2(-20, -20), ui.CloseProfile);
        profile.width = ListWidth;

        (string Key, float Item, float Height)[] rows = [("ProfileLogos", 128, 140), ("ProfileFrames", 128, 140), ("ProfileTowers", 128, 170)];
        // Runs down from the panel's top edge: each pass goes half a height to the row's centre,
        // then the other half plus a gap of 14. The centres come out at -188, -342 and -511, and
        // the last row ends at -596, inside the panel's 640. A taller or a fourth row has to fit
        // in the 44 left.
        float y = -118;
        for (int i = 0; i < rows.Length; i++)
        {
            // The order of rows matters, because i becomes the PanelType of the row's items;
            // moving a row means changing that enum to match.
            var (key, item, height) = rows[i];
            y -= height / 2;
            Label("Label" + i, p, new Vector2(0, 1), new Vector2(100, y), new Vector2(150, 40), L(key), 22, Ink, TextAnchor.MiddleCenter, wrap: true);
            profile.scrollData[i] = List(p, i, new Vector2(70, y), item, height, profile);
            y -= height / 2 + 14;
        }

        // Touching a locked item offers the shop.
        var popDim = Dim("PopupDim", holder.transform, 0f);
        popDim.gameObject.SetActive(false);
        profile.BlackScreen = popDim;
        var pop = Panel("Locked", holder.transform, Vector2.Zero, new Vector2(560, 300));
        profile.cgPopup = Group(pop.gameObject, false);
        // Starts at scale zero as well as inactive, so opening it takes both activation and
        // scaling up.
        pop.transform.localScale = Vector3.Zero;
        Label("Title", pop.transform, new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(500, 44), L("ProfileLocked"), 32, Ink);
        Label("Body", pop.transform, Mid, new Vector2(0, 10), new Vector2(480, 90), L("ProfileLockedBody"), 22, Ink, bold: false, wrap: true);
        Pill("Yes", pop.transform, new Vector2(0.5f, 0), new Vector2(-120, 60), new Vector2(210, 76), L("ProfileToShop"), 26, profile.Yes, "ui_button_blue");
        Pill("No", pop.transform, new Vector2(0.5f, 0), new Vector2(120, 60), new Vector2(210, 76), L("NotNow"), 26, profile.No, "ui_button_grey");
        pop.gameObject.SetActive(false);

        // Switched off last, once the tree is complete. The pop-up and its dim carry their own
        // inactive state, so activating the holder does not bring them up.
        holder.SetActive(false);
        return new PanelParts(holder, dim.gameObject);
    }

    /// <summary>
    /// A list that scrolls sideways inside <paramref name="listRect"/>: a masked viewport on a faint backing, and a
    /// content row that grows with its items.
    /// </summary>
    static ScrollRect SidewaysList(RectTransform listRect, Color backing, float spacing, int padding, out RectTransform content)
    {
        var scroll = listRect.gameObject.AddComponent<ScrollRect>();
        var viewport = new GameObject("Viewport", true, listRect).rectTransform;
        viewport.Stretch();
        viewport.gameObject.AddComponent<Image>().color = backing;
        viewport.gameObject.AddComponent<RectMask2D>();
        content = new GameObject("Content", true, viewport).rectTransform;
        // Anchored and pivoted at the left middle, so the row grows to the right and its first
        // item stays at the viewport's left edge.
        content.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        content.pivot = new Vector2(0, 0.5f);
        var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = spacing;
        row.padding = new RectOffset(padding, padding, 0, 0);
        row.childAlignment = TextAnchor.MiddleLeft;
        var fit = content.gameObject.AddComponent<ContentSizeFitter>();
        // The fitter takes its size from the layout group on the same object. With items 128 wide,
        // spacing 16 and padding 10, five need 724 and fit in 820, while six need 868 and scroll.
        fit.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        return scroll;
    }

    static Profile.ScrollData List(Transform parent, int index, Vector2 at, float item, float height, Profile profile)
    {
        // The distance from one item to the next: its width plus the spacing of 16 given to
        // SidewaysList below, so 144 for 128. Change both together.
        var data = new Profile.ScrollData { Width = item + 16 };
        var listRect = Rect("List" + index, parent, new Vector2(0.5f, 1), at, new Vector2(ListWidth, height));
        var scroll = SidewaysList(listRect, new Color(0.2f, 0.16f, 0.1f, 0.08f), 16, 10, out var content);
        data.scrollRect = scroll;
        data.BoxContanct = content;
        data.Panel = ItemTemplate(index, item, height - 14);
        // The arrows are children of the panel, not of the list, so the viewport's mask does not
        // cut them. Their centres lie 26 beyond the list's ends: at -366 and 506 for a list
        // centred on 70.
        data.Left = Box("Left", parent, new Vector2(0.5f, 1), new Vector2(at.X - ListWidth / 2 - 26, at.Y), new Vector2(36, 60), Gold, Pic("arrow_head"));
        // One arrow is turned half round and the other left as drawn; Rtl swaps which, so the two
        // still point opposite ways.
        data.Left.transform.localRotation = Rotation.Euler(0, 0, Rtl ? 0 : 180);
        data.Right = Box("Right", parent, new Vector2(0.5f, 1), new Vector2(at.X + ListWidth / 2 + 26, at.Y), new Vector2(36, 60), Gold, Pic("arrow_head"));
        data.Right.transform.localRotation = Rotation.Euler(0, 0, Rtl ? 180 : 0);
        _ = profile;
        return data;
    }

    /// <summary>One item: child 0 the selected mark, child 1 the picture on its background, child 2 the lock.</summary>
    static GameObject ItemTemplate(int list, float w, float h)
    {
        using (Runtime.Current.BeginAsset())
        {
            var go = new GameObject("Item", true);
            go.rectTransform.sizeDelta = new Vector2(w, h);
            var face = go.AddComponent<Image>();
            // Almost transparent but still a graphic over the full item: the images laid on it
            // ignore raycasts, leaving this one to take the touch for the button.
            face.color = new Color(1, 1, 1, 0.001f);
            var view = go.AddComponent<ProfilePanel>();
            view.panelType = (PanelType)list;

            var mark = new GameObject("Selected", true, go.transform).AddComponent<Image>();
            // Larger than the item and created before the background, which is 6 smaller than the
            // item, so only a gold rim of 8 shows on each side.
            mark.rectTransform.sizeDelta = new Vector2(w + 10, h + 10);
            mark.sprite = Pic("ui_panel");
            // Slicing needs a sprite; without one the image stays a plain coloured rectangle.
            mark.type = mark.sprite is null ? ImageType.Simple : ImageType.Sliced;
            mark.color = Gold;
            mark.raycastTarget = false;
            mark.gameObject.SetActive(false);

            var back = new GameObject("Back", true, go.transform).AddComponent<Image>();
            back.rectTransform.sizeDelta = new Vector2(w - 6, h - 6);
            back.sprite = Pic("ui_panel");
            back.type = back.sprite is null ? ImageType.Simple : ImageType.Sliced;
            back.color = new Color(1f, 0.97f, 0.9f, 1f);
            back.raycastTarget = false;
            view.Back = back;
            var im = new GameObject("Picture", true, back.transform).AddComponent<Image>();
            // Tower looks get a tall box, 108 by 140 for an item of 128 by 156; logos and frames
            // get a square of 106. The aspect is preserved inside either.
            im.rectTransform.sizeDelta = list == 2 ? new Vector2(w - 20, h - 16) : new Vector2(w - 22, w - 22);
            im.preserveAspect = true;
            im.raycastTarget = false;
            view.Im = im;

            var lockMark = new GameObject("Lock", true, go.transform).AddComponent<Image>();
            lockMark.rectTransform.SetAnchors(new Vector2(1, 0), new Vector2(1, 0));
            lockMark.rectTransform.sizeDelta = new Vector2(44, 44);
            // Half the mark's size of 44 in from the bottom right corner, so it sits flush inside
            // it.
            lockMark.rectTransform.anchoredPosition = new Vector2(-22, 22);
            lockMark.sprite = Pic("ui_lock");
            lockMark.preserveAspect = true;
            lockMark.raycastTarget = false;
            lockMark.gameObject.SetActive(false);

            var button = go.AddComponent<BtnDefault>();
            button.targetGraphic = face;
            view.button = button;
            go.SetActive(false);
            return go;
        }
    }
}

using System.Collections;
using Hexhold.Engine;
using Hexhold.Game.Progression;

namespace Hexhold.Game.Menu;

/// <summary>The profile's three lists, and the equipment categories and choices they index.</summary>
public enum PanelType { Logo = 0, Fream = 1, Tower = 2 }

/// <summary>One item of a profile list. Child 0 is its "selected" mark and child 2 its lock.</summary>
public sealed class ProfilePanel : Behaviour, IPointerDownHandler
{
    public PanelType panelType;
    /// <summary>The item's number in its category.</summary>
    public int Id;
    public Image? Im, Back;
    public Button? button;
    public Profile? profile;

    /// <summary>Hooks the button to the profile's choice, with the menu's "Select" sound.</summary>
    public void Hook()
    {
        button?.onClick.AddListener(() =>
        {
            profile?.Click(panelType, Id);
            SoundManager.Instance?.PlayMenuSoundEffect("Select");
        });
    }

    public void OnPointerDown(PointerEventData eventData) => ButtonOff();

    /// <summary>A press on an item not owned yet offers the shop.</summary>
    public void ButtonOff()
    {
        if (button is { interactable: false }) profile?.OpenPopUp();
    }

    public GameObject? Mark(int child) => transform.childCount > child ? transform.GetChild(child).gameObject : null;
}

/// <summary>
/// The profile: the player's name and, in three horizontal lists, the logos, frames and tower looks the player's side
/// can wear. Owned items come first and can be chosen; the rest are greyed and locked, and pressing one offers the shop.
/// </summary>
public sealed class Profile : Behaviour
{
    /// <summary>One list of the profile.</summary>
    public sealed class ScrollData
    {
        public ProfilePanel?[] Panels = [];
        /// <summary>Width of one item.</summary>
        public float Width = 150;
        public Transform? BoxContanct;
        /// <summary>The item view template.</summary>
        public GameObject? Panel;
        public ScrollRect? scrollRect;
        public Image? Left, Right;
    }

    public Text? txtName, txtId;
    public MainData mainData = MainData.Current;
    public Color Gray = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>Visible width of a list.</summary>
    public float width = 900;
    public ScrollData[] scrollData = [new(), new(), new()];
    public Image? BlackScreen;
    public CanvasGroup? cgPopup;

    [NonSerialized] bool hooked;

    /// <summary>The account's number under the name, in the language's digits; without an account, that there is none.</summary>
    public static string IdLine()
    {
        var id = CoreData.ReadEnciphered(Persistence.PreferenceKeys.Id);
        return id.Length == 0
            ? Utility.Lookup(Utility.MainUI, "ProfileNoAccount")
            : Utility.Lookup(Utility.MainUI, "ProfileId").Replace("{name}", LocalizationData.ConvertDigits(id), StringComparison.Ordinal);
    }

    /// <summary>Builds the three lists and shows them; runs each time the profile opens.</summary>
    public void Intial()
    {
        if (txtName is not null) txtName.text = CoreData.name ?? "";
        if (txtId is not null) txtId.text = IdLine();
        Gray = new Color(0.5f, 0.5f, 0.5f, 1f);
        var equipment = CoreData.Equipment;
        int lists = Math.Min(scrollData.Length, equipment.Length);
        for (int i = 0; i < lists; i++)
        {
            var list = scrollData[i];
            list.Panels = new ProfilePanel?[equipment[i].PanelSprite.Length];
            if (list.BoxContanct is { } content)
                // Detached first, so the new views take the first places at once.
                for (int c = content.childCount - 1; c >= 0; c--)
                {
                    var old = content.GetChild(c).gameObject;
                    old.transform.SetParent(null, false);
                    Destroy(old);
                }
        }
        for (int i = 0; i < lists; i++)
        {
            var list = scrollData[i];
            int count = list.Panels.Length;
            if (list.Width * count < width)
            {
                list.Left?.gameObject.SetActive(false);
                list.Right?.gameObject.SetActive(false);
            }
            else
            {
                list.Left?.gameObject.SetActive(true);
                list.Right?.gameObject.SetActive(true);
            }
            if (list.Panel is null || list.BoxContanct is null) continue;
            for (int k = 0; k < count; k++)
            {
                var go = Instantiate(list.Panel, list.BoxContanct);
                go.SetActive(true);
                var view = go.GetComponent<ProfilePanel>();
                if (view is null) continue;
                view.profile = this;
                if (view.button is BtnDefault drag) drag.Initial(list.scrollRect);
                view.Hook();
                list.Panels[k] = view;
            }
            Init((PanelType)i, list, equipment[i]);
        }
        if (!hooked)
        {
            hooked = true;
            for (int i = 0; i < lists; i++)
            {
                int index = i;
                scrollData[i].scrollRect?.onValueChanged.AddListener(_ => DragScroll(index));
            }
        }
        for (int i = 0; i < lists; i++)
        {
            var list = scrollData[i];
            int count = list.Panels.Length;
            int c = Chosen(i);
            if (c < count && list.Panels[c] is { } chosen)
            {
                chosen.Mark(0)?.SetActive(true);
                chosen.Mark(2)?.SetActive(false);
                if (chosen.Im is not null) chosen.Im.color = Color.white;
                if (chosen.button is not null) chosen.button.interactable = true;
            }
            if (list.scrollRect is not null && count > 0) list.scrollRect.horizontalNormalizedPosition = (float)c / count;
            int perView = width > 0 ? (int)(list.Width / width) : 0;
            if (c < perView) SetArrow(list.Left, false);
            else if (c == count - 1) SetArrow(list.Right, false);
        }
    }

    /// <summary>
    /// The chosen item of list <paramref name="i"/>; a number the catalogue does not have, or an item no longer owned
    /// (after the progress was deleted), reads as the first item.
    /// </summary>
    int Chosen(int i)
    {
        int c = i < mainData.PanelValue.Length ? mainData.PanelValue[i] : 0;
        var items = i < CoreData.Equipment.Length ? CoreData.Equipment[i].PanelSprite : [];
        return c >= 0 && c < scrollData[i].Panels.Length && c < items.Length && items[c].isSold ? c : 0;
    }

    static void SetArrow(Image? arrow, bool on)
    {
        if (arrow is not null) arrow.enabled = on;
    }

    /// <summary>Fills one list: owned items first in their order, white; the rest after them, locked and grey.</summary>
    void Init(PanelType panelType, ScrollData list, CoreData.SaleEquipment equipment)
    {
        var items = equipment.PanelSprite;
        int front = 0;
        for (int i = 0; i < items.Length && i < list.Panels.Length; i++)
        {
            if (list.Panels[i] is not { } view) continue;
            var item = items[i];
            if (item.Back is { } back && view.Back is not null) view.Back.sprite = back;
            view.panelType = panelType;
            view.Id = i;
            if (view.Im is not null) view.Im.sprite = panelType == PanelType.Tower ? Scenes.PlayerLookPictures.Tower(item) : item.Sprite;
            view.Mark(0)?.SetActive(false);
            if (item.isSold)
            {
                view.transform.SetSiblingIndex(front++);
                if (view.Im is not null) view.Im.color = Color.white;
                view.Mark(2)?.SetActive(false);
                if (view.button is not null) view.button.interactable = true;
            }
            else
            {
                view.transform.SetAsLastSibling();
                view.Mark(2)?.SetActive(true);
                if (view.button is not null) view.button.interactable = false;
                if (view.Im is not null) view.Im.color = Gray;
            }
        }
    }

    /// <summary>Chooses item <paramref name="Id"/> of the list: its mark moves there.</summary>
    public void Click(PanelType PanelType, int Id)
    {
        int t = (int)PanelType;
        if (t < 0 || t >= scrollData.Length || t >= mainData.PanelValue.Length) return;
        var panels = scrollData[t].Panels;
        if (Chosen(t) < panels.Length && panels[Chosen(t)] is { } was) was.Mark(0)?.SetActive(false);
        mainData.PanelValue[t] = Id;
        if (Id >= 0 && Id < panels.Length && panels[Id] is { } now) now.Mark(0)?.SetActive(true);
    }

    /// <summary>The arrows of list <paramref name="Value"/> show while there is more to scroll to on their side.</summary>
    public void DragScroll(int Value)
    {
        if (Value < 0 || Value >= scrollData.Length || scrollData[Value].scrollRect is not { } s) return;
        float x = s.horizontalNormalizedPosition;
        SetArrow(scrollData[Value].Left, x > 0.05f);
        SetArrow(scrollData[Value].Right, !(x > 0.95f));
    }

    public void OpenPopUp()
    {
        if (BlackScreen is null || cgPopup is null) return;
        SoundManager.Instance?.PlayMenuSoundEffect("OpenButton");
        PopUpAnim.OpenPopUp(BlackScreen, cgPopup);
    }

    public void ClosePopUp()
    {
        if (BlackScreen is null || cgPopup is null) return;
        SoundManager.Instance?.PlayMenuSoundEffect("CloseButton");
        PopUpAnim.ClosePopUp(BlackScreen, cgPopup);
    }

    /// <summary>The pop-up's yes: the profile closes and the shop opens, half a second apart.</summary>
    public void Yes() => StartCoroutine(ToShop());

    public void No() => ClosePopUp();

    IEnumerator ToShop()
    {
        ClosePopUp();
        yield return new WaitForSeconds(0.5f);
        MenuLagic.i?.CloseProfile();
        yield return new WaitForSeconds(0.5f);
        MenuLagic.i?.OpenShop();
    }
}

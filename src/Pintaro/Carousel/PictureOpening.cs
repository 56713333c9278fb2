using Pintaro.Engine;

namespace Pintaro.Carousel;

/// <summary>
/// Opening a card's picture on the paint screen: the ads make way (the banner goes, the
/// interstitial may show), the click sounds, the carousel remembers the card for the next visit,
/// and the paint screen is told which outline and which canvas to open.
/// </summary>
internal static class PictureOpening
{
    public static void Open(ScrollListManager list, int index)
    {
        var items = list.transform;
        if (index < 0 || index >= items.childCount)
        {
            Log.Warning($"carousel '{list.name}' has no element {index} to open");
            return;
        }
        if (list.Cards.EntryAt(index)?.SaveKey is not { } key)
        {
            Log.Warning($"carousel '{list.name}': element {index} stands in for pictures that are not there and opens nothing");
            return;
        }
        AdPause.Stop();
        // Before the child has agreed to ads there is no ad front: the picture simply opens.
        var ads = AdsManager.inctance;
        if (ads != null && !ads.IsDestroyed)
        {
            ads.HideBanner();
            ads.showInterstitial();
        }
        MusicController.PlayClick();

        StoredPreferences.SetInt(list.saveIndexString, index);
        StoredPreferences.Save();

        // A card without a picture of its own (a blank page) opens no outline.
        PintaroManager.maskTexIndex = items.GetChild(index).childCount == 0 ? -1 : index;
        PintaroManager.ID = key;
        SceneManager.LoadScene("PaintScene");
    }
}

/*
 * Creates the objects that hold the game's state: the language, intensity and statistics systems,
 * then the dealer with a child object for each pack. Build copies values from the loaded content
 * onto the new components and gives each object and component a fixed id, under which its state is
 * saved. It has to run before the menu is built, because the menu makes its language buttons from
 * the LocalizationSystem it finds in the world, and makes none if it finds no such system.
 */
using Flingdeck.App;
using Flingdeck.Cards;
using Flingdeck.Engagement;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;

namespace Flingdeck.Scene;

/// <summary>
/// The language system, the play statistics and the dealer with one child object per pack, in the order of
/// content/packs.json. Object and component identities are fixed here: they are the save keys.
/// </summary>
public static class CardsSceneBuilder
{
    public const string LocalizationObjectId = "localizationsystem";
    public const string StatisticsObjectId = "miscstatesystem";
    public const string DealerObjectId = "cardsystem";

    /// <summary>
    /// A pack's save key follows its content key: "classic" becomes "pack-classic". Changing a key
    /// in the content therefore cuts the pack off from what was saved under the old one.
    /// </summary>
    public static string PackObjectId(string packKey) => "pack-" + packKey;

    public const string IntensityObjectId = "intensitysystem";

    public static void Build(World world, GameContext context) => Build(world, context.content, context.config.intensity);

    public static void Build(World world, GameContent content, Intensity? launchIntensity = null)
    {
        var tuning = content.tuning;

        var localizationObj = world.CreateObject("LocalizationSystem");
        localizationObj.objectId = LocalizationObjectId;
        var localization = localizationObj.AddComponent<LocalizationSystem>();
        localization.componentId = nameof(LocalizationSystem);
        localization.languages = content.languages.ToArray();
        localization.autoDetectLanguage = tuning.autoDetectLanguage;
        localization.defaultLanguage = tuning.defaultLanguage ?? "";
        localization.selectedLanguage = tuning.defaultLanguage ?? "";

        var intensityObj = world.CreateObject("IntensitySystem");
        intensityObj.objectId = IntensityObjectId;
        var intensity = intensityObj.AddComponent<IntensitySystem>();
        intensity.componentId = nameof(IntensitySystem);
        intensity.launchIntensity = launchIntensity;

        var statsObj = world.CreateObject("MiscStateSystem");
        statsObj.objectId = StatisticsObjectId;
        var stats = statsObj.AddComponent<MiscStateSystem>();
        stats.componentId = nameof(MiscStateSystem);
        stats.positiveActionsBeforeRate = tuning.positiveActionsBeforeRate;
        stats.timesToAskForRating = tuning.timesToAskForRating;
        stats.timesToShowHelp = tuning.timesToShowHelp;
        stats.secondsBeforeShowingHelp = tuning.secondsBeforeShowingHelp;

        var dealerObj = world.CreateObject("CardSystem");
        dealerObj.objectId = DealerObjectId;
        var dealer = dealerObj.AddComponent<CardSystem>();
        dealer.componentId = nameof(CardSystem);
        // A new range, so the dealer does not share the tuning's object. The setting must be
        // present: a null ruleCardEvery throws here.
        dealer.ruleCardEvery = new MinMaxRange { min = tuning.ruleCardEvery!.min, max = tuning.ruleCardEvery.max };
        dealer.totalCardsPlayed = tuning.totalCardsPlayedStart;

        foreach (var entry in content.packs)
        {
            var packObj = world.CreateObject("Pack " + entry.key, dealerObj);
            packObj.objectId = PackObjectId(entry.key!);
            var pack = packObj.AddComponent<CardPack>();
            pack.componentId = nameof(CardPack);
            pack.key = entry.key!;
            // An entry whose type does not parse throws here and ends the build, unlike a bad text
            // colour below, which is only logged.
            pack.type = GameContent.ParseType(entry.type)!.Value;
            pack.art = string.IsNullOrEmpty(entry.art) ? null : new Sprite("icon:" + entry.art);
            pack.defaultPack = entry.defaultPack;
            pack.hideInMenu = entry.hideInMenu;
            // When the parse fails, textColor is not assigned, so the pack keeps the colour its
            // component starts with.
            if (Color.TryParseHex(entry.textColor, out var color)) pack.textColor = color;
            else world.log.Error($"Pack {entry.key} has the text colour '{entry.textColor}', not #RRGGBBAA; using black.");
            pack.disableShuffling = entry.disableShuffling;
            pack.disablePersistentOrders = entry.disablePersistentOrders;
        }
    }
}

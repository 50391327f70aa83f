/*
 * Pairs the keys of the game's captions with their texts in five languages, and writes whole
 * numbers with the digit grouping of a language. The constants are the vocabulary that other code
 * binds labels by; Table joins them to their translations in a single TextTable, built when the
 * class is initialised. Number is a second, independent path: it picks a prepared format from
 * Numbers and does not touch Table. The two paths share only the language names, which fix the
 * column order of the rows and serve as the lookup names of the formats.
 */
using System.Globalization;
using Solitaire.Platform.Ads;

namespace ui;

/// <summary>
/// Every text the game itself shows (captions, buttons, panel titles, tooltips, the tutorial line),
/// by label key, in each shipped language. To add a label: add its key and a row here, then bind it
/// where it is built with <c>.Localize(LabelTexts.YourKey)</c>. A row lists its texts in the order of
/// <see cref="Languages"/>; a null text shows the English one. Log lines, stored keys and analytics
/// names are never put here: they read the same in every language.
/// </summary>
public static class LabelTexts
{
    /// <summary>The shipped languages by their system-language names; English, the fallback, first.</summary>
    public static readonly string[] Languages = ["English", "German", "French", "Spanish", "Turkish"];

    /// <summary>
    /// The string, not the constant's name, is what ties a label to its row in Table. The dotted
    /// prefix groups keys by the screen they belong to, and a ".tip" ending marks a tooltip. The
    /// compiler accepts two constants with the same string, so a copied line whose value was not
    /// changed would put two rows under one key.
    /// </summary>
    public const string TimeCaption = "hud.time";
    /// <summary>
    /// The caption has to stay in a label apart from the number. GameEndPanel reads the count back
    /// from the HUD's MoveText with int.TryParse and takes 0 when that fails, so a text such as
    /// "Moves 42" would end the game with a score of 250 instead of 208. The same parse rejects
    /// grouped digits, so the count cannot go through Number either.
    /// </summary>
    public const string MovesCaption = "hud.moves";
    /// <summary>
    /// A prefix without a {0}: the number is meant to follow it directly, so the spacing belongs to
    /// the text. Deal 42 reads "Deal #42" in English but "Donne n° 42" in French, which is why the
    /// French and Spanish texts end in a space that must not be trimmed.
    /// </summary>
    public const string DealPrefix = "hud.deal_prefix";
    public const string Tutorial = "hud.tutorial";
    public const string AutoComplete = "hud.auto_complete";
    /// <summary>
    /// The shortcut is typed into the text under the key's local name (Enter, Entrée, Intro).
    /// Nothing links it to the real key binding, so a changed shortcut means editing the five texts
    /// by hand; the same holds for the other tooltips that name a key.
    /// </summary>
    public const string AutoCompleteTip = "hud.auto_complete.tip";
    public const string NewGame = "hud.new_game";
    /// <summary>
    /// Names two shortcuts, N and F2, while the confirmation's tooltip for the same caption names
    /// Enter. That difference is why the two "New game" buttons need separate tooltip keys.
    /// </summary>
    public const string NewGameTip = "hud.new_game.tip";
    public const string Replay = "hud.replay";
    public const string ReplayTip = "hud.replay.tip";
    public const string Hint = "hud.hint";
    public const string HintTip = "hud.hint.tip";

    public const string EndTitle = "end.title";
    /// <summary>
    /// Has the same words as TimeCaption but its own key, so rewording the HUD leaves the end
    /// screen alone. The value beside it is copied by GameEndPanel from the HUD's time label as it
    /// stands.
    /// </summary>
    public const string EndTime = "end.time";
    public const string EndMoves = "end.moves";
    /// <summary>
    /// Captions a figure that GameEndPanel works out as 250 minus the moves and writes in the
    /// invariant culture, without Number's grouping. It can drop below zero: 300 moves count down
    /// to -50, so a wording that only suits positive numbers would not fit.
    /// </summary>
    public const string EndScore = "end.score";
    public const string NextDeal = "end.next_deal";
    /// <summary>
    /// Enter is also the key named by AutoCompleteTip and by the confirmation tooltips. The texts
    /// stay true only as long as one of these buttons at a time answers it.
    /// </summary>
    public const string NextDealTip = "end.next_deal.tip";

    /// <summary>
    /// The question, the warning and the two answers form one dialog, so they should be translated
    /// together: the answers have to make sense as replies to the question.
    /// </summary>
    public const string NewGameQuestion = "new_game.question";
    public const string NewGameWarning = "new_game.warning";
    public const string KeepPlaying = "new_game.keep_playing";
    /// <summary>
    /// Esc names the answer that keeps the game and Enter the one that gives it up. The reset
    /// dialog of the statistics follows the same pattern with StatsKeepTip and
    /// StatsConfirmResetTip.
    /// </summary>
    public const string KeepPlayingTip = "new_game.keep_playing.tip";
    public const string ConfirmNewGame = "new_game.confirm";
    public const string ConfirmNewGameTip = "new_game.confirm.tip";

    public const string Undo = "hud.undo";
    /// <summary>
    /// Carries the redo shortcut as well as the undo one. Redo has no caption of its own here, so
    /// this tooltip is the one text that tells the player about Ctrl+Y. The modifier is translated
    /// too: German keyboards label it Strg.
    /// </summary>
    public const string UndoTip = "hud.undo.tip";

    public const string SettingsTitle = "settings.title";
    public const string SettingsSound = "settings.sound";
    public const string SettingsVibration = "settings.vibration";
    public const string SettingsTableColour = "settings.table_colour";
    public const string SettingsRateUs = "settings.rate_us";
    public const string SettingsRateUsTip = "settings.rate_us.tip";
    /// <summary>
    /// Has no matching "settings.close" caption, only the tooltip. The text promises S as well as
    /// Esc, and S is also the key named by SettingsOpenTip, so the two texts describe one key that
    /// toggles the panel.
    /// </summary>
    public const string SettingsCloseTip = "settings.close.tip";
    public const string SettingsOpenTip = "settings.open.tip";
    /// <summary>
    /// The colour keys hold display names only. Util.SetColor stores a colour code, not a name, so
    /// a name can be reworded or retranslated without touching a player's saved choice.
    /// </summary>
    public const string ColourGreen = "colour.green";
    public const string ColourDeepBlue = "colour.deep_blue";
    public const string ColourBurgundy = "colour.burgundy";
    public const string ColourSlate = "colour.slate";
    public const string ColourTeal = "colour.teal";
    public const string ColourCharcoal = "colour.charcoal";
    public const string SettingsFeedback = "settings.feedback";
    /// <summary>
    /// Its five texts equal those of FeedbackPrompt, under a separate key because one is a tooltip
    /// and the other stands in the feedback panel. A change of wording has to be made in both rows
    /// if they are to stay alike.
    /// </summary>
    public const string SettingsFeedbackTip = "settings.feedback.tip";

    public const string StatsTitle = "stats.title";
    public const string StatsPlayed = "stats.played";
    public const string StatsWon = "stats.won";
    /// <summary>
    /// The sign is left out of the caption because StatsPercent places it with the figure: 50 gives
    /// "50%" in English, "50 %" with a no-break space in German, French and Spanish, and "%50" in
    /// Turkish.
    /// </summary>
    public const string StatsWinRate = "stats.win_rate";
    public const string StatsCurrentStreak = "stats.current_streak";
    public const string StatsBestStreak = "stats.best_streak";
    public const string StatsBestTime = "stats.best_time";
    public const string StatsFewestMoves = "stats.fewest_moves";
    /// <summary>
    /// The number 30 is part of the text, not a {0}, so showing a different number of games in the
    /// chart means changing all five translations along with it.
    /// </summary>
    public const string StatsChartCaption = "stats.chart_caption";

    /// <summary>The chart's scale: the slowest win shown, as a clock text ({0}).</summary>
    public const string StatsChartScale = "stats.chart_scale";
    public const string StatsChartEmpty = "stats.chart_empty";
    /// <summary>
    /// Lower case, unlike the captions of the figures. The French and Spanish words are feminine
    /// because they agree with "partie" and "partida", so they would read wrongly beside a noun of
    /// another gender.
    /// </summary>
    public const string StatsLostKey = "stats.lost_key";

    /// <summary>A whole percentage ({0}), written as the language writes one.</summary>
    public const string StatsPercent = "stats.percent";
    public const string StatsClose = "stats.close";
    public const string StatsCloseTip = "stats.close.tip";
    public const string StatsReset = "stats.reset";
    /// <summary>
    /// Names no key, unlike StatsConfirmResetTip, which adds Enter to otherwise equal words. Only
    /// the second button, the one that confirms the loss, has its shortcut announced.
    /// </summary>
    public const string StatsResetTip = "stats.reset.tip";
    public const string StatsResetQuestion = "stats.reset_question";
    public const string StatsResetWarning = "stats.reset_warning";
    public const string StatsKeep = "stats.keep";
    public const string StatsKeepTip = "stats.keep.tip";
    /// <summary>
    /// Repeats the texts of StatsReset under its own key: one button asks the question, the other
    /// answers it, and either can be reworded alone.
    /// </summary>
    public const string StatsConfirmReset = "stats.confirm_reset";
    public const string StatsConfirmResetTip = "stats.confirm_reset.tip";
    public const string StatsOpenTip = "stats.open.tip";

    public const string FeedbackTitle = "feedback.title";
    public const string FeedbackPrompt = "feedback.prompt";
    /// <summary>
    /// Describes key handling that lives elsewhere. Should Enter and Shift+Enter swap their roles
    /// in the message box, the five texts would have to follow, including the local key names
    /// Umschalt, Maj and Mayús.
    /// </summary>
    public const string FeedbackHint = "feedback.hint";
    public const string FeedbackSend = "feedback.send";
    public const string FeedbackSendTip = "feedback.send.tip";
    public const string FeedbackClose = "feedback.close";
    public const string FeedbackCloseTip = "feedback.close.tip";
    /// <summary>
    /// Shorter and worded differently from SettingsFeedbackTip because it also names the F key.
    /// Both speak of the same feedback, so a change in tone usually concerns the two rows together.
    /// </summary>
    public const string FeedbackOpenTip = "feedback.open.tip";

    /// <summary>The count near the limit: the characters used ({0}) of those allowed ({1}).</summary>
    public const string FeedbackCount = "feedback.count";

    /// <summary>The house ads' texts; the keys are the ads' own, since they are drawn by the platform's ad network.</summary>
    public const string AdCaption = HouseAdKeys.Caption;
    /// <summary>
    /// An alias, not a second key: the constant takes its string from HouseAdKeys, so a key renamed
    /// there reaches this class and the rows of Table at the next build. Writing the string out
    /// here would let the two drift apart and leave the ad without its text.
    /// </summary>
    public const string AdClose = HouseAdKeys.Close;
    public const string AdCloseTip = HouseAdKeys.CloseTip;

    /// <summary>The countdown: whole seconds left ({0}).</summary>
    public const string AdClosesIn = HouseAdKeys.ClosesIn;

    /// <summary>The offer of the deal being played: its number ({0}).</summary>
    public const string AdDailyDeal = HouseAdKeys.DailyDeal;
    /// <summary>
    /// The text names H, the same shortcut as HintTip. The two rows are not linked, so a new key
    /// for the hint has to be entered in both.
    /// </summary>
    public const string AdTryTheHint = HouseAdKeys.TryTheHint;

    /// <summary>
    /// Looked up by language name without regard to case, so "french" and "French" both turn 16384
    /// into 16, a narrow no-break space, and 384. That separator is written as an escape because it
    /// looks like a plain space in source, and it keeps a number from breaking across lines. The
    /// English entry must stay: Number falls back to it through the indexer, which throws when the
    /// key is missing. A language added to Languages but not here gets English commas. The name
    /// passed in must not be null, since the lookup throws on it.
    /// </summary>
    private static readonly Dictionary<string, NumberFormatInfo> Numbers = new(StringComparer.OrdinalIgnoreCase)
    {
        ["English"] = Grouped(","),
        ["German"] = Grouped("."),
        ["French"] = Grouped("\u202F"),
        ["Spanish"] = Grouped("."),
        ["Turkish"] = Grouped("."),
    };

    /// <summary>A whole number with its digits grouped as <paramref name="language"/> writes them (16,384; 16.384; 16 384); English for any other.</summary>
    public static string Number(long value, string language) =>
        value.ToString("#,0", Numbers.TryGetValue(language, out NumberFormatInfo? format) ? format : Numbers["English"]);

    /// <summary>
    /// Makes the invariant number format with another group separator. Building on the invariant
    /// format instead of a system culture keeps the result the same on every machine, whatever
    /// cultures it has installed or the user has customised.
    /// </summary>
    private static NumberFormatInfo Grouped(string separator)
    {
        // InvariantInfo is shared and read-only, and setting a property on it throws, so the work
        // is done on a writable clone. Clone returns object, hence the cast. The copy brings
        // groups of three digits, which the "#,0" pattern in Number relies on: 1234567 splits into
        // 1, 234 and 567.
        var format = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        // The decimal separator stays the invariant point. With "." for groups as well, a pattern
        // with decimals would show 1234.5 as "1.234.5", so these formats suit whole numbers only.
        format.NumberGroupSeparator = separator;
        // Frozen because one instance per language serves all later calls of Number; an attempt to
        // change it then throws instead of altering numbers across the game.
        return NumberFormatInfo.ReadOnly(format);
    }

    /// <summary>
    /// First of three verdicts on the deal. Won and Lost are definite answers, while Unknown leaves
    /// the question open, so code choosing among them must not fold the last two into one.
    /// </summary>
    public const string SolverWon = "solver.winnable";
    /// <summary>
    /// Says that no winning line is "left", a statement about the position: it cannot be won any
    /// more. Translations have to keep that certainty.
    /// </summary>
    public const string SolverLost = "solver.lost";
    /// <summary>
    /// Says only that none was "found", so a win may still exist. A translation as final as
    /// SolverLost would tell the player to give up a game that might be winnable.
    /// </summary>
    public const string SolverUnknown = "solver.unknown";

    public static TextTable Table { get; } = new(Languages,
    [
        // key, then English, German, French, Spanish, Turkish
        new(TimeCaption, "Time", "Zeit", "Temps", "Tiempo", "Süre"),
        new(MovesCaption, "Moves", "Züge", "Coups", "Movimientos", "Hamle"),
        new(DealPrefix, "Deal #", "Spiel #", "Donne n° ", "Partida n.º ", "Oyun #"),
        new(Tutorial,
            "Tap a card to move it, or drag it onto another pile",
            "Tippe eine Karte an oder ziehe sie auf einen anderen Stapel",
            "Touchez une carte pour la jouer ou glissez-la sur une pile",
            "Toca una carta para moverla o arrástrala a otro montón",
            "Taşımak için karta dokunun ya da başka bir desteye sürükleyin"),
        new(AutoComplete, "Auto-complete", "Alle ablegen", "Tout ranger", "Completar", "Otomatik bitir"),
        new(AutoCompleteTip,
            "Move every card that fits to the foundations (Enter)",
            "Jede passende Karte auf die Ablagestapel legen (Enter)",
            "Ranger toutes les cartes possibles (Entrée)",
            "Subir a las bases todas las cartas posibles (Intro)",
            "Uyan tüm kartları temel destelere taşı (Enter)"),
        new(NewGame, "New game", "Neues Spiel", "Nouvelle partie", "Nueva partida", "Yeni oyun"),
        new(NewGameTip,
            "Deal a new game (N or F2)",
            "Ein neues Spiel geben (N oder F2)",
            "Distribuer une nouvelle donne (N ou F2)",
            "Repartir una partida nueva (N o F2)",
            "Yeni bir oyun dağıt (N veya F2)"),
        new(Replay, "Replay", "Nochmal", "Rejouer", "Repetir", "Tekrar"),
        new(ReplayTip,
            "Play this deal again from the start (R)",
            "Dieses Spiel von vorn spielen (R)",
            "Rejouer cette donne depuis le début (R)",
            "Jugar esta partida desde el principio (R)",
            "Bu oyunu baştan oyna (R)"),
        new(Hint, "Hint", "Tipp", "Indice", "Pista", "İpucu"),
        new(HintTip,
            "Show a card that can move (H)",
            "Eine Karte zeigen, die ziehen kann (H)",
            "Montrer une carte jouable (H)",
            "Mostrar una carta que se puede mover (H)",
            "Oynanabilir bir kart göster (H)"),
        new(EndTitle, "You won!", "Gewonnen!", "Gagné !", "¡Has ganado!", "Kazandınız!"),
        new(EndTime, "Time", "Zeit", "Temps", "Tiempo", "Süre"),
        new(EndMoves, "Moves", "Züge", "Coups", "Movimientos", "Hamle"),
        new(EndScore, "Score", "Punkte", "Score", "Puntos", "Puan"),
        new(NextDeal, "Next deal", "Nächstes Spiel", "Donne suivante", "Siguiente partida", "Sonraki oyun"),
        new(NextDealTip,
            "Deal the next game (Enter)",
            "Das nächste Spiel geben (Enter)",
            "Distribuer la donne suivante (Entrée)",
            "Repartir la siguiente partida (Intro)",
            "Sonraki oyunu dağıt (Enter)"),
        new(NewGameQuestion, "Start a new game?", "Neues Spiel beginnen?", "Nouvelle partie ?", "¿Empezar otra partida?", "Yeni oyun başlasın mı?"),
        new(NewGameWarning,
            "The game in progress will be lost.",
            "Das laufende Spiel geht verloren.",
            "La partie en cours sera perdue.",
            "Se perderá la partida en curso.",
            "Süren oyun kaybolacak."),
        new(KeepPlaying, "Keep playing", "Weiterspielen", "Continuer", "Seguir jugando", "Devam et"),
        new(KeepPlayingTip,
            "Go on with this game (Esc)",
            "Mit diesem Spiel weitermachen (Esc)",
            "Continuer cette partie (Échap)",
            "Seguir con esta partida (Esc)",
            "Bu oyuna devam et (Esc)"),
        new(ConfirmNewGame, "New game", "Neues Spiel", "Nouvelle partie", "Nueva partida", "Yeni oyun"),
        new(ConfirmNewGameTip,
            "Deal a new game (Enter)",
            "Ein neues Spiel geben (Enter)",
            "Distribuer une nouvelle donne (Entrée)",
            "Repartir una partida nueva (Intro)",
            "Yeni bir oyun dağıt (Enter)"),
        new(Undo, "Undo", "Zurück", "Annuler", "Deshacer", "Geri al"),
        new(UndoTip,
            "Take back the last move (Ctrl+Z; Ctrl+Y plays it again)",
            "Letzten Zug zurücknehmen (Strg+Z; wieder: Strg+Y)",
            "Annuler le dernier coup (Ctrl+Z ; Ctrl+Y le rejoue)",
            "Deshacer el último movimiento (Ctrl+Z; Ctrl+Y lo repite)",
            "Son hamleyi geri al (Ctrl+Z; Ctrl+Y yeniden yapar)"),
        new(SettingsTitle, "Settings", "Einstellungen", "Réglages", "Ajustes", "Ayarlar"),
        new(SettingsSound, "Sound", "Ton", "Son", "Sonido", "Ses"),
        new(SettingsVibration, "Vibration", "Vibration", "Vibration", "Vibración", "Titreşim"),
        new(SettingsTableColour, "Table colour", "Tischfarbe", "Couleur du tapis", "Color de la mesa", "Masa rengi"),
        new(SettingsRateUs, "Rate the game", "Spiel bewerten", "Noter le jeu", "Valorar el juego", "Oyunu değerlendir"),
        new(SettingsRateUsTip,
            "Tell others what you think of the game",
            "Anderen sagen, wie dir das Spiel gefällt",
            "Dites aux autres ce que vous pensez du jeu",
            "Cuenta a otros qué te parece el juego",
            "Oyun hakkındaki düşüncelerini paylaş"),
        new(SettingsCloseTip,
            "Close the settings (Esc or S)",
            "Einstellungen schließen (Esc oder S)",
            "Fermer les réglages (Échap ou S)",
            "Cerrar los ajustes (Esc o S)",
            "Ayarları kapat (Esc veya S)"),
        new(SettingsOpenTip, "Settings (S)", "Einstellungen (S)", "Réglages (S)", "Ajustes (S)", "Ayarlar (S)"),
        new(ColourGreen, "Green", "Grün", "Vert", "Verde", "Yeşil"),
        new(ColourDeepBlue, "Deep blue", "Tiefblau", "Bleu profond", "Azul oscuro", "Koyu mavi"),
        new(ColourBurgundy, "Burgundy", "Weinrot", "Bordeaux", "Burdeos", "Bordo"),
        new(ColourSlate, "Slate", "Schiefer", "Ardoise", "Pizarra", "Arduvaz"),
        new(ColourTeal, "Teal", "Petrol", "Bleu canard", "Verde azulado", "Camgöbeği"),
        new(ColourCharcoal, "Charcoal", "Anthrazit", "Anthracite", "Carbón", "Antrasit"),
        new(SettingsFeedback, "Feedback", "Feedback", "Votre avis", "Opinión", "Geri bildirim"),
        new(SettingsFeedbackTip,
            "Tell us what you think of the game",
            "Sag uns, wie dir das Spiel gefällt",
            "Dites-nous ce que vous pensez du jeu",
            "Dinos qué te parece el juego",
            "Oyun hakkındaki görüşünü bize yaz"),
        new(StatsTitle, "Statistics", "Statistik", "Statistiques", "Estadísticas", "İstatistikler"),
        new(StatsPlayed, "Games played", "Gespielte Spiele", "Parties jouées", "Partidas jugadas", "Oynanan oyunlar"),
        new(StatsWon, "Games won", "Gewonnene Spiele", "Parties gagnées", "Partidas ganadas", "Kazanılan oyunlar"),
        new(StatsWinRate, "Win rate", "Gewinnquote", "Taux de victoire", "Porcentaje de victorias", "Kazanma oranı"),
        new(StatsCurrentStreak, "Current streak", "Aktuelle Serie", "Série en cours", "Racha actual", "Güncel seri"),
        new(StatsBestStreak, "Best streak", "Beste Serie", "Meilleure série", "Mejor racha", "En iyi seri"),
        new(StatsBestTime, "Best time", "Bestzeit", "Meilleur temps", "Mejor tiempo", "En iyi süre"),
        new(StatsFewestMoves, "Fewest moves", "Wenigste Züge", "Moins de coups", "Menos movimientos", "En az hamle"),
        new(StatsChartCaption,
            "Last 30 games: time to win",
            "Letzte 30 Spiele: Spielzeit",
            "30 dernières parties : durée",
            "Últimas 30 partidas: tiempo",
            "Son 30 oyun: kazanma süresi"),
        new(StatsChartScale, "slowest win {0}", "längster Sieg {0}", "plus lente {0}", "más lenta {0}", "en yavaş {0}"),
        new(StatsChartEmpty, "No games played yet", "Noch keine Spiele gespielt", "Aucune partie jouée", "Aún no hay partidas", "Henüz oyun oynanmadı"),
        new(StatsLostKey, "lost", "verloren", "perdue", "perdida", "kaybedilen"),
        new(StatsPercent, "{0}%", "{0}\u00A0%", "{0}\u00A0%", "{0}\u00A0%", "%{0}"),
        new(StatsClose, "Close", "Schließen", "Fermer", "Cerrar", "Kapat"),
        new(StatsCloseTip,
            "Back to the game (Esc)",
            "Zurück zum Spiel (Esc)",
            "Retour au jeu (Échap)",
            "Volver al juego (Esc)",
            "Oyuna dön (Esc)"),
        new(StatsReset, "Reset", "Löschen", "Effacer", "Borrar", "Sıfırla"),
        new(StatsResetTip,
            "Forget every recorded game",
            "Alle gespeicherten Spiele vergessen",
            "Oublier toutes les parties enregistrées",
            "Olvidar todas las partidas guardadas",
            "Kayıtlı tüm oyunları unut"),
        new(StatsResetQuestion,
            "Reset the statistics?",
            "Statistik löschen?",
            "Effacer les statistiques ?",
            "¿Borrar las estadísticas?",
            "İstatistikler sıfırlansın mı?"),
        new(StatsResetWarning,
            "Every recorded game will be forgotten.",
            "Alle gespeicherten Spiele werden vergessen.",
            "Toutes les parties enregistrées seront oubliées.",
            "Se olvidarán todas las partidas guardadas.",
            "Kayıtlı tüm oyunlar unutulacak."),
        new(StatsKeep, "Keep them", "Behalten", "Garder", "Conservar", "Koru"),
        new(StatsKeepTip,
            "Leave the statistics as they are (Esc)",
            "Statistik so lassen, wie sie ist (Esc)",
            "Garder les statistiques telles quelles (Échap)",
            "Dejar las estadísticas como están (Esc)",
            "İstatistikleri olduğu gibi bırak (Esc)"),
        new(StatsConfirmReset, "Reset", "Löschen", "Effacer", "Borrar", "Sıfırla"),
        new(StatsConfirmResetTip,
            "Forget every recorded game (Enter)",
            "Alle gespeicherten Spiele vergessen (Enter)",
            "Oublier toutes les parties (Entrée)",
            "Olvidar todas las partidas (Intro)",
            "Kayıtlı tüm oyunları unut (Enter)"),
        new(StatsOpenTip, "Statistics (T)", "Statistik (T)", "Statistiques (T)", "Estadísticas (T)", "İstatistikler (T)"),
        new(FeedbackTitle, "Feedback", "Feedback", "Votre avis", "Opinión", "Geri bildirim"),
        new(FeedbackPrompt,
            "Tell us what you think of the game",
            "Sag uns, wie dir das Spiel gefällt",
            "Dites-nous ce que vous pensez du jeu",
            "Dinos qué te parece el juego",
            "Oyun hakkındaki görüşünü bize yaz"),
        new(FeedbackHint,
            "Enter sends, Shift+Enter starts a new line",
            "Enter sendet, Umschalt+Enter: neue Zeile",
            "Entrée envoie, Maj+Entrée : nouvelle ligne",
            "Intro envía, Mayús+Intro: nueva línea",
            "Enter gönderir, Shift+Enter: yeni satır"),
        new(FeedbackSend, "Send", "Senden", "Envoyer", "Enviar", "Gönder"),
        new(FeedbackSendTip,
            "Send your message (Enter)",
            "Nachricht senden (Enter)",
            "Envoyer votre message (Entrée)",
            "Enviar tu mensaje (Intro)",
            "Mesajını gönder (Enter)"),
        new(FeedbackClose, "Close", "Schließen", "Fermer", "Cerrar", "Kapat"),
        new(FeedbackCloseTip,
            "Close without sending (Esc)",
            "Schließen, ohne zu senden (Esc)",
            "Fermer sans envoyer (Échap)",
            "Cerrar sin enviar (Esc)",
            "Göndermeden kapat (Esc)"),
        new(FeedbackOpenTip,
            "Tell us what you think (F)",
            "Deine Meinung zum Spiel (F)",
            "Donnez-nous votre avis (F)",
            "Danos tu opinión (F)",
            "Görüşünü bize yaz (F)"),
        new(FeedbackCount, "{0} / {1}", "{0} / {1}", "{0} / {1}", "{0} / {1}", "{0} / {1}"),
        new(AdCaption, "House ad", "Eigenwerbung", "Annonce maison", "Anuncio propio", "Kendi reklamımız"),
        new(AdClose, "Close", "Schließen", "Fermer", "Cerrar", "Kapat"),
        new(AdCloseTip,
            "Close the ad (Esc)",
            "Werbung schließen (Esc)",
            "Fermer l'annonce (Échap)",
            "Cerrar el anuncio (Esc)",
            "Reklamı kapat (Esc)"),
        new(AdClosesIn, "Closes in {0}", "Schließt in {0}", "Fermeture dans {0}", "Se cierra en {0}", "{0} sn sonra kapanır"),
        new(AdDailyDeal, "Daily deal #{0}", "Spiel des Tages #{0}", "Donne du jour n° {0}", "Partida del día n.º {0}", "Günün oyunu #{0}"),
        new(AdTryTheHint, "Try the hint: H", "Probier den Tipp: H", "Essayez l'indice : H", "Prueba la pista: H", "İpucunu dene: H"),
        new(SolverWon, "Winnable", "Lösbar", "Gagnable", "Se puede ganar", "Kazanılabilir"),
        new(SolverLost, "No winning line left", "Kein Gewinnweg mehr", "Plus aucune issue gagnante", "Ya no se puede ganar", "Kazanma yolu kalmadı"),
        new(SolverUnknown, "No winning line found", "Kein Gewinnweg gefunden", "Aucune issue gagnante trouvée", "No se encontró cómo ganar", "Kazanma yolu bulunamadı"),
    ]);
}

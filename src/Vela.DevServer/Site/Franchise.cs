namespace Vela.DevServer.Site;

/// <summary>
/// Column alone decides which list an article appears in: false puts it on the news page and the
/// home page, true on the columns page. Category is only the label on the card and does not filter
/// anything. Date is text that is printed as it stands, never parsed or compared, so a new entry
/// must be put in the right place by hand. Id and Date go into the markup directly, so both need
/// plain characters; Id must also be unique, because the detail page takes the first match.
/// </summary>
public sealed record Article(string Id, string Date, L Category, L Title, L Lead, L Body, bool Column = false);
/// <summary>
/// Votes drives the ranking pages, which sort a copy at request time, so a new character needs no
/// particular place in the list for that. Color is written straight into a style attribute and must
/// be a valid CSS colour such as #f2b544. Id serves both as the query value of /database/?id= and
/// as the id attribute of the card, so it has to be unique and free of spaces or quotes.
/// </summary>
public sealed record Character(string Id, string Color, L Name, L Role, L Bio, int Votes);
/// <summary>
/// Length is display text such as 1:32, not a duration that code can add up or compare. Id becomes
/// the id attribute of the movie's card, so two movies with the same Id would give the page two
/// elements with one id.
/// </summary>
public sealed record Movie(string Id, string Length, L Title, L Text);

/// <summary>Content of the demo site: "Lumen Tide", an original franchise made up for Vela's development server.</summary>
public static class Franchise
{
    /// <summary>
    /// Only the Japanese text differs; the other four languages share the Latin spelling. It is the
    /// heading of the home and about pages and the first half of the text offered for sharing,
    /// where the tagline follows it after a dash. The value still needs all five arguments, because
    /// L has no default for any language.
    /// </summary>
    public static readonly L Title = new("ルーメン・タイド", "Lumen Tide", "Lumen Tide", "Lumen Tide", "Lumen Tide");

    /// <summary>
    /// The arguments go by position: Japanese, English, French, German, Spanish. All five are
    /// strings, so the compiler catches a missing one but not two that are swapped; German text in
    /// third place would simply be shown to French readers. AboutAsync prints this as the first
    /// paragraph of the about page, in a single p element, so a line break added here would not
    /// start a new paragraph.
    /// </summary>
    public static readonly L AboutLead = new(
        "雲の海に浮かぶ島々を、七つの灯台が結んでいます。嵐の季節、見習い灯台守のアオイは消えた第七灯台の光を取り戻す旅に出ます。",
        "Islands drift on a sea of clouds, linked by seven lighthouses. When storm season comes, apprentice keeper Aoi sets out to relight the lost Seventh Lighthouse.",
        "Des îles dérivent sur une mer de nuages, reliées par sept phares. À la saison des tempêtes, l'apprentie gardienne Aoi part rallumer le Septième Phare disparu.",
        "Inseln treiben auf einem Wolkenmeer, verbunden durch sieben Leuchttürme. Als die Sturmzeit beginnt, bricht die junge Wärterin Aoi auf, um den verlorenen Siebten Leuchtturm wieder zu entzünden.",
        "Unas islas flotan sobre un mar de nubes, unidas por siete faros. Al llegar la temporada de tormentas, la aprendiz de farera Aoi parte para volver a encender el Séptimo Faro perdido.");

    /// <summary>
    /// Second paragraph of the about page. It names the season, the film and the game, and those
    /// names come back elsewhere: the film in article n4 and movie m3, the game in movie m4, the
    /// season title in the text of m1. They are separate literals, so a renamed title has to be
    /// changed in each place and in each language. The wording about being on air now is fixed text
    /// and does not follow the clock.
    /// </summary>
    public static readonly L AboutBody = new(
        "TVアニメ第2期『嵐の航路』放送中。劇場版『灯のない夜』、スマートフォンゲーム『ルーメン・タイド　ハーバーライト』も展開中です。",
        "Season two of the TV anime, \"Storm Passage\", is on air now. The film \"A Night Without Light\" and the mobile game \"Lumen Tide: Harbor Light\" expand the story.",
        "La saison deux de l'anime, « Passage de la tempête », est diffusée en ce moment. Le film « Une nuit sans lumière » et le jeu mobile « Lumen Tide : Harbor Light » prolongent l'histoire.",
        "Die zweite Staffel des Animes, „Sturmpassage“, läuft gerade. Der Film „Eine Nacht ohne Licht“ und das Handyspiel „Lumen Tide: Harbor Light“ erzählen die Geschichte weiter.",
        "La segunda temporada del anime, «Paso de la tormenta», se emite ahora. La película «Una noche sin luz» y el juego móvil «Lumen Tide: Harbor Light» amplían la historia.");

    /// <summary>
    /// The four labels must stay above Articles. Static field initializers run from top to bottom,
    /// so an article list placed before them would store null as its Category, and the first card
    /// drawn would fail with a null reference at a.Category[lang]. Sharing one instance also keeps
    /// the wording of n1 and n4 the same. For example, lang "es" gives "Aviso", while an unlisted
    /// code such as "it" falls back to the English "News".
    /// </summary>
    private static readonly L _cNews = new("お知らせ", "News", "Info", "News", "Aviso");
    /// <summary>
    /// Used by n2, which leaves Column at false and so is listed among the news in spite of its
    /// different tag. English and German have the same word here, but both must be given, since the
    /// indexer falls back to English only for a language code it does not list, not for a text that
    /// is empty or missing.
    /// </summary>
    private static readonly L _cEvent = new("イベント", "Event", "Événement", "Event", "Evento");
    /// <summary>
    /// Used by n3. A further category needs no change in the pages: a new L field above the list
    /// and its use in an article are enough, because the card prints whatever label the article
    /// holds, for instance "Merch" for German and "Produits" for French.
    /// </summary>
    private static readonly L _cGoods = new("グッズ", "Goods", "Produits", "Merch", "Productos");
    /// <summary>
    /// This label does not move an article to the columns page; the trailing true in c1, c2 and c3
    /// does that. The two have to be set together: an entry with this label but without the flag
    /// would appear among the news wearing a column tag, and the back link on its detail page would
    /// lead to the news list.
    /// </summary>
    private static readonly L _cColumn = new("コラム", "Column", "Chronique", "Kolumne", "Columna");

    /// <summary>
    /// No page sorts this list, so its order is what visitors see. The news entries n1 to n4 come
    /// first, newest at the top, and then the columns c1 to c3, again newest first. Positions
    /// matter as well: entry 0 is what the detail page shows for an unknown id, entry 1 is the home
    /// page's pop-up pick, and the first three entries that are not columns form the latest news,
    /// which today means n1, n2 and n3 but not n4. Inserting an article at the top shifts all three
    /// choices by one.
    /// </summary>
    public static readonly IReadOnlyList<Article> Articles =
    [
        new("n1", "2026-12-20", _cNews,
            new("第2期第12話「風見の塔」先行カット公開", "Episode 12 \"The Weathervane Tower\": first stills", "Épisode 12 « La tour des girouettes » : premières images", "Folge 12 „Der Wetterfahnenturm“: erste Bilder", "Episodio 12 «La torre de la veleta»: primeras imágenes"),
            new("アオイとキトが嵐の中心へ向かう第12話の場面写真を公開しました。", "Stills from episode 12, in which Aoi and Kite head for the heart of the storm, are out now.", "Les images de l'épisode 12, où Aoi et Kite foncent vers le cœur de la tempête, sont disponibles.", "Die Bilder zu Folge 12, in der Aoi und Kite ins Herz des Sturms fliegen, sind da.", "Ya están disponibles las imágenes del episodio 12, en el que Aoi y Kite se dirigen al corazón de la tormenta."),
            new("第12話では、風見の塔に残された古い航路図をめぐって、アオイとキトの意見がぶつかります。脚本は引き続き朝霧ユウ、絵コンテは新たに参加した三浦ケイ。放送は12月27日（土）22時から。",
                "In episode 12, Aoi and Kite clash over an old route chart left in the Weathervane Tower. Yu Asagiri keeps writing the scripts; storyboards are by newcomer Kei Miura. It airs Saturday, 27 December, at 22:00.",
                "Dans l'épisode 12, Aoi et Kite s'opposent à propos d'une vieille carte de navigation laissée dans la tour des girouettes. Le scénario reste signé Yu Asagiri ; le storyboard est l'œuvre de Kei Miura, nouveau venu. Diffusion le samedi 27 décembre à 22 h.",
                "In Folge 12 streiten Aoi und Kite über eine alte Routenkarte aus dem Wetterfahnenturm. Das Drehbuch schreibt weiterhin Yu Asagiri, die Storyboards stammen von Neuzugang Kei Miura. Ausstrahlung am Samstag, 27. Dezember, um 22 Uhr.",
                "En el episodio 12, Aoi y Kite discuten por una vieja carta de navegación que quedó en la torre de la veleta. El guion sigue a cargo de Yu Asagiri; el storyboard es del recién llegado Kei Miura. Se emite el sábado 27 de diciembre a las 22:00.")),
        new("n2", "2026-12-18", _cEvent,
            new("「灯台守の夜市」横浜で開催決定", "\"Keepers' Night Market\" comes to Yokohama", "Le « Marché nocturne des gardiens » à Yokohama", "„Nachtmarkt der Wärter“ kommt nach Yokohama", "El «Mercado nocturno de los fareros» llega a Yokohama"),
            new("1月17日・18日、港の倉庫街で作品の世界を歩けるイベントを開催します。", "On 17 and 18 January, walk through the world of the series in the harbour warehouses.", "Les 17 et 18 janvier, promenez-vous dans l'univers de la série, dans les entrepôts du port.", "Am 17. und 18. Januar kannst du in den Lagerhallen am Hafen durch die Welt der Serie laufen.", "El 17 y 18 de enero, recorre el mundo de la serie en los almacenes del puerto."),
            new("会場内の七つの灯台スポットにはビーコンを設置。アプリでビーコンを探すと、キャラクターの限定ボイスが聴けます。入場無料、一部エリアは事前予約制です。",
                "Seven lighthouse spots on site carry beacons: find them with the app to hear bonus voice lines from the cast. Entry is free; some areas need a booking.",
                "Sept phares installés sur le site sont équipés de balises : trouvez-les avec l'application pour écouter des répliques inédites. Entrée libre ; certaines zones sur réservation.",
                "Sieben Leuchtturm-Spots vor Ort haben Beacons: Finde sie mit der App und hör dir exklusive Sprachzeilen an. Eintritt frei, einige Bereiche nur mit Reservierung.",
                "Siete faros del recinto llevan balizas: encuéntralos con la app para escuchar frases exclusivas de los personajes. Entrada gratuita; algunas zonas requieren reserva.")),
        new("n3", "2026-12-12", _cGoods,
            new("第七灯台ランタン、予約受付開始", "Seventh Lighthouse lantern: pre-orders open", "Lanterne du Septième Phare : précommandes ouvertes", "Laterne des Siebten Leuchtturms: Vorbestellung offen", "Farol del Séptimo Faro: reservas abiertas"),
            new("劇中の灯りを再現した卓上ランタンが登場。", "A desk lantern that recreates the light from the series.", "Une lanterne de bureau qui reproduit la lumière de la série.", "Eine Tischlaterne, die das Licht aus der Serie nachbildet.", "Un farol de escritorio que recrea la luz de la serie."),
            new("光の色は七色から選べ、アオイの台詞入りカードが付属します。発送は3月下旬の予定です。",
                "Choose from seven light colours; each lantern comes with a card carrying one of Aoi's lines. Shipping is planned for late March.",
                "Sept couleurs de lumière au choix ; chaque lanterne est livrée avec une carte portant une réplique d'Aoi. Expédition prévue fin mars.",
                "Sieben Lichtfarben stehen zur Wahl; jeder Laterne liegt eine Karte mit einem Satz von Aoi bei. Versand voraussichtlich Ende März.",
                "Elige entre siete colores de luz; cada farol incluye una tarjeta con una frase de Aoi. El envío está previsto para finales de marzo.")),
        new("n4", "2026-12-05", _cNews,
            new("劇場版『灯のない夜』配信開始", "\"A Night Without Light\" now streaming", "« Une nuit sans lumière » disponible en streaming", "„Eine Nacht ohne Licht“ jetzt im Stream", "«Una noche sin luz» ya en streaming"),
            new("劇場版が各配信サービスで見放題になりました。", "The film is now included on the major streaming services.", "Le film est désormais inclus sur les principales plateformes.", "Der Film ist jetzt bei den großen Streamingdiensten enthalten.", "La película ya está incluida en las principales plataformas."),
            new("五か国語の字幕に対応しています。公開記念として、監督の音声解説版も同時配信中です。",
                "Subtitles are available in five languages, and a version with the director's commentary streams alongside it.",
                "Des sous-titres sont proposés en cinq langues, ainsi qu'une version commentée par le réalisateur.",
                "Untertitel gibt es in fünf Sprachen, dazu eine Fassung mit Kommentar des Regisseurs.",
                "Hay subtítulos en cinco idiomas y una versión con comentarios del director.")),
        new("c1", "2026-12-15", _cColumn,
            new("雲海の気象学――灯台はなぜ七つなのか", "Cloud-sea weather: why seven lighthouses?", "La météo de la mer de nuages : pourquoi sept phares ?", "Wolkenmeer-Wetterkunde: Warum sieben Leuchttürme?", "Meteorología del mar de nubes: ¿por qué siete faros?"),
            new("設定担当が、作品世界の風と光のルールを解説します。", "The world designer explains the rules of wind and light in the series.", "Le concepteur de l'univers explique les règles du vent et de la lumière.", "Der Weltendesigner erklärt die Regeln von Wind und Licht in der Serie.", "El diseñador del mundo explica las reglas del viento y la luz en la serie."),
            new("島々を巡る気流は七日で一周します。一日ごとに一つの灯台が風上に立つため、灯台は七つ必要になりました。第七灯台が消えたことで、週に一度、航路が闇に沈む日が生まれたのです。",
                "The air current around the islands takes seven days to come full circle, and each day a different lighthouse stands upwind, so seven were needed. With the Seventh gone, one day a week the routes sink into darkness.",
                "Le courant qui fait le tour des îles boucle en sept jours, et chaque jour un phare différent se trouve au vent : il en fallait donc sept. Sans le Septième, un jour par semaine, les routes sombrent dans le noir.",
                "Die Strömung um die Inseln braucht sieben Tage für eine Runde, und jeden Tag steht ein anderer Leuchtturm im Wind – also brauchte es sieben. Seit der Siebte fehlt, versinken die Routen an einem Tag pro Woche im Dunkeln.",
                "La corriente que rodea las islas tarda siete días en dar la vuelta, y cada día un faro distinto queda a barlovento, así que hacían falta siete. Sin el Séptimo, un día a la semana las rutas se hunden en la oscuridad."), true),
        new("c2", "2026-11-28", _cColumn,
            new("声優インタビュー：アオイ役・春野ミナ", "Voice cast interview: Mina Haruno (Aoi)", "Entretien : Mina Haruno (Aoi)", "Interview: Mina Haruno (Aoi)", "Entrevista: Mina Haruno (Aoi)"),
            new("第2期で変わったアオイの声について聞きました。", "How Aoi's voice changed in season two.", "Comment la voix d'Aoi a changé dans la saison deux.", "Wie sich Aois Stimme in Staffel zwei verändert hat.", "Cómo cambió la voz de Aoi en la segunda temporada."),
            new("「第1期のアオイは走りながら話していました。第2期では立ち止まって、灯りを見つめてから話すようになったんです」と春野さん。収録では毎回、灯台の模型をブースに置いているそうです。",
                "\"In season one Aoi talked while running. In season two she stops, looks at the light, and then speaks,\" says Haruno. She keeps a model lighthouse in the booth at every recording.",
                "« Dans la saison un, Aoi parlait en courant. Dans la saison deux, elle s'arrête, regarde la lumière, puis parle », explique Haruno. Elle garde une maquette de phare dans la cabine à chaque enregistrement.",
                "„In Staffel eins hat Aoi im Laufen gesprochen. In Staffel zwei bleibt sie stehen, schaut ins Licht und spricht dann“, sagt Haruno. Bei jeder Aufnahme steht ein Leuchtturmmodell in der Kabine.",
                "«En la primera temporada Aoi hablaba mientras corría. En la segunda se detiene, mira la luz y luego habla», cuenta Haruno. En cada grabación tiene una maqueta de faro en la cabina."), true),
        new("c3", "2026-11-10", _cColumn,
            new("美術監督が選ぶ、雲海の夕景ベスト3", "The art director's three favourite cloud-sea sunsets", "Les trois couchers de soleil préférés de la directrice artistique", "Die drei liebsten Wolkenmeer-Sonnenuntergänge der Art-Direktorin", "Los tres atardeceres favoritos de la directora de arte"),
            new("背景美術の裏話とともに紹介します。", "With stories from the background art team.", "Avec les anecdotes de l'équipe des décors.", "Mit Geschichten aus dem Hintergrund-Team.", "Con anécdotas del equipo de fondos."),
            new("一位は第1期最終話、第三灯台から見下ろす金色の雲。実際の夕焼けを百枚以上撮影し、色を一枚ずつ拾ったといいます。",
                "Number one: the golden clouds seen from the Third Lighthouse in the season-one finale. The team photographed over a hundred real sunsets and picked the colours one by one.",
                "Numéro un : les nuages dorés vus du Troisième Phare dans le dernier épisode de la saison un. L'équipe a photographié plus de cent vrais couchers de soleil pour en choisir les couleurs une à une.",
                "Platz eins: die goldenen Wolken vom Dritten Leuchtturm im Finale der ersten Staffel. Das Team fotografierte über hundert echte Sonnenuntergänge und wählte die Farben einzeln aus.",
                "Número uno: las nubes doradas vistas desde el Tercer Faro en el final de la primera temporada. El equipo fotografió más de cien atardeceres reales y eligió los colores uno a uno."), true),
    ];

    /// <summary>
    /// The list order and the vote order differ. The database page and the popular search terms use
    /// the list as written, so the first four, aoi, kite, sol and miro, become the suggestions. The
    /// rankings sort by Votes and give aoi 48210, kite 39877, sol 30544, miro 27102, nagi 25433,
    /// ilse 18890, which puts nagi ahead of ilse although it is declared after it. Name, Role and
    /// Bio are what the search looks through, so a word added to a Bio also makes the character a
    /// hit for it.
    /// </summary>
    public static readonly IReadOnlyList<Character> Characters =
    [
        new("aoi", "#f2b544", new("水瀬 アオイ", "Aoi Minase", "Aoi Minase", "Aoi Minase", "Aoi Minase"),
            new("見習い灯台守", "Apprentice keeper", "Apprentie gardienne", "Wärterin in Ausbildung", "Aprendiz de farera"),
            new("第三灯台で育った15歳。消えた第七灯台の光を見たことがある、ただ一人の人物。", "Fifteen, raised at the Third Lighthouse, and the only person who has ever seen the Seventh's light.", "Quinze ans, élevée au Troisième Phare, seule personne à avoir vu la lumière du Septième.", "Fünfzehn, aufgewachsen am Dritten Leuchtturm – die Einzige, die je das Licht des Siebten gesehen hat.", "Quince años, criada en el Tercer Faro, la única persona que ha visto la luz del Séptimo."), 48210),
        new("kite", "#5aa0e6", new("キト・ハロウ", "Kite Harrow", "Kite Harrow", "Kite Harrow", "Kite Harrow"),
            new("飛空船の操舵手", "Skyship helmsman", "Timonier de dirigeable", "Steuermann eines Luftschiffs", "Timonel de aeronave"),
            new("口は悪いが腕は確か。嵐の日だけは誰よりも静かになる。", "Sharp-tongued but skilled; on storm days he is the quietest one aboard.", "Langue acérée mais pilote hors pair ; les jours de tempête, c'est le plus calme à bord.", "Scharfzüngig, aber begabt; an Sturmtagen ist er der Stillste an Bord.", "Lengua afilada pero gran piloto; los días de tormenta es el más callado a bordo."), 39877),
        new("sol", "#e66a5a", new("ソル・ヴェルヌ", "Sol Verne", "Sol Verne", "Sol Verne", "Sol Verne"),
            new("第一灯台の守人", "Keeper of the First Lighthouse", "Gardien du Premier Phare", "Wärter des Ersten Leuchtturms", "Guardián del Primer Faro"),
            new("七つの灯台をまとめる若き長。規則を何より重んじる。", "The young head of the seven lighthouses, who puts the rules above all else.", "Le jeune chef des sept phares, qui place les règles au-dessus de tout.", "Der junge Leiter der sieben Leuchttürme, dem Regeln über alles gehen.", "El joven jefe de los siete faros, que antepone las normas a todo."), 30544),
        new("miro", "#8fc97a", new("ミロ", "Miro", "Miro", "Miro", "Miro"),
            new("風読みの鳥", "Wind-reading bird", "Oiseau qui lit le vent", "Windlesender Vogel", "Pájaro que lee el viento"),
            new("アオイの肩にとまる小さな鳥。風向きが変わる前に必ず鳴く。", "The small bird on Aoi's shoulder, which always sings before the wind turns.", "Le petit oiseau sur l'épaule d'Aoi, qui chante toujours avant que le vent tourne.", "Der kleine Vogel auf Aois Schulter, der immer singt, bevor der Wind dreht.", "El pajarito en el hombro de Aoi, que siempre canta antes de que cambie el viento."), 27102),
        new("ilse", "#a57ad6", new("イルゼ・ブラント教授", "Professor Ilse Brandt", "Professeure Ilse Brandt", "Professorin Ilse Brandt", "Profesora Ilse Brandt"),
            new("雲海気象学者", "Cloud-sea meteorologist", "Météorologue de la mer de nuages", "Wolkenmeer-Meteorologin", "Meteoróloga del mar de nubes"),
            new("第七灯台の消失を「事故ではない」と主張し続ける研究者。", "The scientist who keeps saying the Seventh Lighthouse did not vanish by accident.", "La chercheuse qui affirme que la disparition du Septième Phare n'est pas un accident.", "Die Forscherin, die darauf beharrt, dass das Verschwinden des Siebten kein Unfall war.", "La investigadora que insiste en que la desaparición del Séptimo no fue un accidente."), 18890),
        new("nagi", "#4fc1b5", new("凪", "Nagi", "Nagi", "Nagi", "Nagi"),
            new("謎の渡し守", "Mysterious ferryman", "Passeur mystérieux", "Geheimnisvoller Fährmann", "Barquero misterioso"),
            new("霧の夜にだけ現れる小舟の主。第七灯台への道を知っているらしい。", "Master of a small boat that appears only on foggy nights; he seems to know the way to the Seventh.", "Maître d'une barque qui n'apparaît que les nuits de brouillard ; il semble connaître le chemin du Septième.", "Herr eines Bootes, das nur in Nebelnächten auftaucht; er scheint den Weg zum Siebten zu kennen.", "Dueño de una barca que solo aparece en noches de niebla; parece conocer el camino al Séptimo."), 25433),
    ];

    /// <summary>
    /// The home page shows entry 0 as its teaser by index, so the list must never be empty and the
    /// movie to promote belongs at the top. The movie page prints the entries in this order. An
    /// entry has no address of a video: the pages draw a play sign on a coloured box and show the
    /// title, the length and the text next to it.
    /// </summary>
    public static readonly IReadOnlyList<Movie> Movies =
    [
        new("m1", "1:32", new("第2期 本PV", "Season 2 main trailer", "Bande-annonce de la saison 2", "Trailer zu Staffel 2", "Tráiler de la temporada 2"),
            new("嵐の航路へ。新たな灯台守たちも登場。", "Into the storm passage, with new keepers joining the crew.", "Cap sur le passage de la tempête, avec de nouveaux gardiens.", "Auf in die Sturmpassage – mit neuen Wärtern an Bord.", "Rumbo al paso de la tormenta, con nuevos fareros.")),
        new("m2", "0:45", new("ノンクレジットOP「Seventh Light」", "Creditless opening \"Seventh Light\"", "Générique sans crédits « Seventh Light »", "Vorspann ohne Credits „Seventh Light“", "Opening sin créditos «Seventh Light»"),
            new("主題歌に合わせて七つの灯りがともる。", "Seven lights come on, one with each beat of the theme.", "Sept lumières s'allument au rythme du générique.", "Sieben Lichter gehen im Takt des Titelsongs an.", "Siete luces se encienden al ritmo del tema.")),
        new("m3", "2:10", new("劇場版『灯のない夜』予告", "\"A Night Without Light\" film trailer", "Bande-annonce du film « Une nuit sans lumière »", "Filmtrailer „Eine Nacht ohne Licht“", "Tráiler de la película «Una noche sin luz»"),
            new("第七灯台が消えた夜、何が起きたのか。", "What happened on the night the Seventh Lighthouse went dark?", "Que s'est-il passé la nuit où le Septième Phare s'est éteint ?", "Was geschah in der Nacht, als der Siebte Leuchtturm erlosch?", "¿Qué pasó la noche en que se apagó el Séptimo Faro?")),
        new("m4", "0:30", new("ゲーム『ハーバーライト』CM", "\"Harbor Light\" game commercial", "Publicité du jeu « Harbor Light »", "Werbespot zum Spiel „Harbor Light“", "Anuncio del juego «Harbor Light»"),
            new("自分だけの灯台を育てよう。", "Build up a lighthouse of your own.", "Faites grandir votre propre phare.", "Bau deinen eigenen Leuchtturm auf.", "Haz crecer tu propio faro.")),
    ];

    public static readonly L Copyright = new(
        "©朝霧ユウ・灯台守製作委員会　本サイトに掲載の文章・画像の無断転載を禁じます。",
        "© Yu Asagiri / Lumen Tide Committee. No text or image on this site may be reproduced without permission.",
        "© Yu Asagiri / Comité Lumen Tide. Toute reproduction des textes et images de ce site sans autorisation est interdite.",
        "© Yu Asagiri / Lumen-Tide-Komitee. Texte und Bilder dieser Seite dürfen nicht ohne Erlaubnis vervielfältigt werden.",
        "© Yu Asagiri / Comité Lumen Tide. Prohibida la reproducción de textos e imágenes de este sitio sin permiso.");

    /// <summary>
    /// Each version carries the same three prohibitions, impersonation, harassing other members and
    /// disturbing the service, and the same consequence, suspension without prior notice. A reader
    /// gets just one language, and nothing in the code compares the five, so a rule added to one
    /// version has to be added to the other four by hand. The whole text is one string without
    /// markup or line breaks.
    /// </summary>
    public static readonly L TermsBody = new(
        "本サービスは、ルーメン・タイド公式アプリおよび公式サイトの利用条件を定めるものです。会員は、第三者になりすます行為、他の会員への迷惑行為、本サービスの運営を妨げる行為をしてはなりません。これらに該当する場合、運営は事前の通知なく利用を停止することがあります。",
        "These terms govern the official Lumen Tide app and website. Members must not impersonate others, harass other members, or interfere with the running of the service. Where they do, we may suspend their use without prior notice.",
        "Les présentes conditions régissent l'application et le site officiels de Lumen Tide. Les membres ne doivent pas usurper l'identité d'autrui, harceler d'autres membres ni perturber le service. Dans ce cas, nous pouvons suspendre leur accès sans préavis.",
        "Diese Bedingungen gelten für die offizielle Lumen-Tide-App und -Website. Mitglieder dürfen sich nicht als andere ausgeben, andere Mitglieder belästigen oder den Betrieb stören. Tun sie es doch, können wir die Nutzung ohne Vorankündigung sperren.",
        "Estos términos rigen la app y el sitio oficiales de Lumen Tide. Los miembros no deben suplantar a otras personas, acosar a otros miembros ni entorpecer el servicio. Si lo hacen, podremos suspender su uso sin previo aviso.");

    /// <summary>
    /// The versions list the same data: member number, nickname, identifiers of linked accounts,
    /// mail address and cookie choices, followed by the two purposes and the statement on stored
    /// passwords. Whoever changes which member data the server keeps has to revise this list in all
    /// five languages, because it is fixed text that is not derived from the member model.
    /// </summary>
    public static readonly L PrivacyBody = new(
        "当社は、会員番号、ニックネーム、連携したSNSアカウントの識別子、メールアドレス、Cookieの同意状態を、サービス提供とお問い合わせ対応のために取り扱います。パスワードはハッシュ化して保存し、平文では保持しません。",
        "We process your member number, nickname, the identifiers of linked SNS accounts, your mail address and your cookie choices to run the service and to answer your enquiries. Passwords are stored hashed, never in plain text.",
        "Nous traitons votre numéro de membre, votre pseudo, les identifiants des comptes SNS liés, votre adresse e-mail et vos choix de cookies pour fournir le service et répondre à vos demandes. Les mots de passe sont stockés hachés, jamais en clair.",
        "Wir verarbeiten deine Mitgliedsnummer, deinen Spitznamen, die Kennungen verknüpfter SNS-Konten, deine Mailadresse und deine Cookie-Auswahl, um den Dienst zu betreiben und Anfragen zu beantworten. Passwörter speichern wir nur als Hash, nie im Klartext.",
        "Tratamos tu número de miembro, tu apodo, los identificadores de las cuentas SNS vinculadas, tu correo y tus preferencias de cookies para prestar el servicio y responder a tus consultas. Las contraseñas se guardan cifradas con hash, nunca en texto plano.");

    /// <summary>
    /// Covers one matter only, the transfer of the member number and device details to servers
    /// outside Japan, and points to the privacy policy for the rules of the destination countries.
    /// It is kept apart from PrivacyBody so that the two can be shown and worded separately. As
    /// with the other long texts, an unlisted language code yields the English version rather than
    /// an empty one.
    /// </summary>
    public static readonly L GlobalConsentBody = new(
        "本アプリでは、配信基盤の運用のため、会員番号と端末情報を日本国外のサーバーへ移転することがあります。移転先の国の個人情報保護制度は、当社のプライバシーポリシーに記載しています。",
        "To run our delivery platform, this app may transfer your member number and device details to servers outside Japan. The data protection rules of the destination countries are described in our privacy policy.",
        "Pour faire fonctionner notre plateforme, l'application peut transférer votre numéro de membre et les informations de votre appareil vers des serveurs situés hors du Japon. Les règles des pays de destination figurent dans notre politique de confidentialité.",
        "Für den Betrieb unserer Plattform kann die App deine Mitgliedsnummer und Gerätedaten an Server außerhalb Japans übermitteln. Die Datenschutzregeln der Zielländer stehen in unserer Datenschutzerklärung.",
        "Para operar nuestra plataforma, la app puede transferir tu número de miembro y datos del dispositivo a servidores fuera de Japón. Las normas de protección de datos de los países de destino figuran en nuestra política de privacidad.");
}

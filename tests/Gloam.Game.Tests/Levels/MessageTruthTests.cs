/*
 * Holds the on-screen lines of the levels against the state of the world in which they show. Rows
 * pairs each level and text with a Fact, and the theory first looks for lines without a row in a
 * freshly loaded level, then plays that level's walkthrough by reflection. GoldenTrace.Watch has
 * to be set before the walkthrough starts, because it hands over the world as it is made; a
 * handler on that world's FrameEnded then does the checking. Both passes write into one list of
 * faults, which is asserted empty at the end. Counters, shared with the facts, keeps the last
 * reading of number labels.
 */
using System.Reflection;
using Gloam.Game.World;
using Gloam.Platform.App;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Levels;

/// <summary>
/// Every line a level can show says what is true when it shows. Each (level, text, fact) row names
/// the fact the line states; each winning walkthrough is played and, at every text that turns on,
/// the fact is checked then (a count "of N" is checked when the level is won: the count reached N).
/// A text of a shipped level without a row fails, so a new line cannot come in untested.
/// </summary>
public class MessageTruthTests
{
    /// <summary>What a line claims, checked in the world at the moment it shows.</summary>
    private sealed record Fact(string Says, Func<HeadlessWorld, bool> Holds, bool AtTheEnd = false, Func<HeadlessWorld, GameObject, bool>? HoldsFor = null)
    {
        /// <summary>Whether the fact holds for the line on this object (most facts do not look at the line's own object).</summary>
        public bool Check(HeadlessWorld w, GameObject line) => HoldsFor?.Invoke(w, line) ?? Holds(w);

        /// <summary>The door this locked-door message belongs to is locked to the player.</summary>
        public static readonly Fact OwnDoorLocked = new("its door is locked to the player", _ => true,
            HoldsFor: (w, line) => line.transform.parent?.gameObject.GetComponentInChildren<Door>() is { } d && d.WantsKey() != null);

        /// <summary>A mood, a sound, a place: nothing the game can check.</summary>
        public static readonly Fact Flavour = new("nothing checkable (a mood, a place)", _ => true);

        /// <summary>The level is won: its end screen or exit is up.</summary>
        public static Fact Won(string screen) => new($"the level is won ('{screen}' is up)", w => On(w, screen));

        /// <summary>A counter label reads the number.</summary>
        public static Fact Count(string label, int n) => new($"'{label}' reads {n}", w => Label(w, label) == n.ToString(System.Globalization.CultureInfo.InvariantCulture)) { Shows = w => $" (it reads {Label(w, label)})" };

        /// <summary>What the world shows instead, for the message of a fact that is not so.</summary>
        public Func<HeadlessWorld, string> Shows { get; init; } = _ => "";

        /// <summary>"of N": by the time the level is won the counter beside it has reached N.</summary>
        public static Fact Total(string label, int n) => Count(label, n) with { Says = $"'{label}' reaches {n} by the win", AtTheEnd = true };

        /// <summary>The door is locked and the player has no key for it.</summary>
        public static Fact Locked(string door) => new($"'{door}' is locked to the player", w => Door(w, door).WantsKey() != null);

        /// <summary>
        /// Asks the door component itself rather than whether an object is on, so the line must not
        /// show before the door reports itself open. An id with no door behind it throws in the
        /// lookup instead of counting as shut.
        /// </summary>
        public static Fact Open(string door) => new($"'{door}' is open", w => Door(w, door).IsOpen);

        /// <summary>None of the objects is left standing (removed, or switched off).</summary>
        public static Fact NoneLeft(params string[] ids) => new($"none of {string.Join(", ", ids)} is left", w => ids.All(id => !On(w, id)));

        /// <summary>
        /// Goes through On, so the object must exist, be alive and have its parents switched on
        /// too. It is the exact opposite of NoneLeft for a single id.
        /// </summary>
        public static Fact Active(string id) => new($"'{id}' is on", w => On(w, id));

        /// <summary>
        /// Joins two facts into one that needs both, the second being asked only if the first
        /// holds. If either side waits for the win, the whole waits: Total("foodCount",
        /// 2).And(Total("civCount", 2)) is put off until the end, and then both counters must read
        /// 2. Says, Holds and AtTheEnd are what is combined; the new fact has no HoldsFor and the
        /// default, empty Shows.
        /// </summary>
        public Fact And(Fact other) => new($"{Says} and {other.Says}", w => Holds(w) && other.Holds(w), AtTheEnd || other.AtTheEnd);
    }

    /// <summary>
    /// An id the scene does not have, a destroyed object and one switched off by itself or through
    /// a parent all give false. That is why NoneLeft can treat a key that was removed and a key
    /// that was hidden alike.
    /// </summary>
    private static bool On(HeadlessWorld w, string id) => w.Scene.FindById(id) is { IsAlive: true, activeInHierarchy: true };
    /// <summary>What a counter reads, or read last before its panel went.</summary>
    private static string? Label(HeadlessWorld w, string id) =>
        w.Scene.FindById(id)?.GetComponent<Text>()?.text ?? (Counters.TryGetValue(w, out var last) ? last.GetValueOrDefault(id) : null);

    /// <summary>
    /// The last number seen in each label, by object id, for each world. The frame handler fills it
    /// and Label falls back on it when the label is gone, so a total can still be checked after its
    /// panel was removed. The table holds its worlds weakly, so a static field does not keep played
    /// worlds in memory.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<HeadlessWorld, Dictionary<string, string>> Counters = new();
    /// <summary>
    /// Finds the door on the object with this id or, failing that, on the one called id plus
    /// ".door": "farGate" is tried first, then "farGate.door". With neither there it throws, so a
    /// wrong id in a row shows up as an error and not as a door that is merely unlocked or shut.
    /// </summary>
    private static Door Door(HeadlessWorld w, string id) =>
        w.Scene.FindById(id)?.GetComponent<Door>() ?? w.Scene.FindById(id + ".door")?.GetComponent<Door>()
        ?? throw new InvalidOperationException($"no door '{id}'");

    /// <summary>
    /// The table both passes look lines up in. A text must equal the shown one character for
    /// character, with placeholders such as {Use} left unreplaced, and a level and text pair may
    /// stand here once. Labels with the same text in one level share a row: "of 2" in C1_SupplyRun
    /// stands beside two counters, so its fact joins both totals. When a level's wording changes,
    /// its row has to change with it.
    /// </summary>
    private static readonly (string Level, string Text, Fact Fact)[] Rows =
    [
        // Every level: the doors' own words when tried locked.
        ("C1_SupplyRun", "It's locked.", Fact.OwnDoorLocked),
        ("C1_Crypt", "It's locked.", Fact.OwnDoorLocked),
        ("C2_Generator", "It's locked.", Fact.OwnDoorLocked),
        ("C3_Objectives", "It won't move. It's locked.", Fact.OwnDoorLocked),

        ("C1_Forest", "It's locked.", Fact.OwnDoorLocked),
        ("C3_Briefcases", "It won't move. It's locked.", Fact.OwnDoorLocked),

        ("C1_Outskirts", "Down 3 walkers (yard, barn) and take the key from the scarecrow.", Fact.Locked("farGate").And(Fact.Active("gateKey"))),
        ("C1_Outskirts", "Walkers down", Fact.Flavour),
        ("C1_Outskirts", "of 3", Fact.Total("killCount", 3)),
        ("C1_Outskirts", "Chained shut. The key hangs on the scarecrow in the field.", Fact.Locked("farGate").And(Fact.Active("gateKey"))),
        ("C1_Outskirts", "Something glints on the scarecrow's pole.", Fact.Active("gateKey")),
        ("C1_Outskirts", "The farm is quiet. With the key from the scarecrow in the field, out through the far gate.", Fact.NoneLeft("walker1", "walker2", "walker3")),
        ("C1_Outskirts", "You take the gate key", Fact.NoneLeft("gateKey")),
        ("C1_Outskirts", "Groans from the red barn: up the lane, the first building on the right (north-east).", Fact.Active("walker2").And(Fact.Active("walker3"))),
        ("C1_Outskirts", "{Walk forward} {Walk left} {Walk back} {Walk right}  walk      Mouse or {Look up} {Look left} {Look down} {Look right}  look      {Run}  run", Fact.Flavour),
        ("C1_Outskirts", "{Fire+}  fire      {Use}  use      Esc  pause", Fact.Flavour),
        ("C1_Outskirts", "1-1 Outskirts complete", Fact.Won("levelEnd")),
        ("C1_Outskirts", "YOU MADE IT OFF THE FARM", Fact.Won("levelEnd")),
        ("C1_Outskirts", "The depot is on the road ahead.", Fact.Won("levelEnd")),

        ("C1_SupplyRun", "Ammo crates", Fact.Flavour),
        ("C1_SupplyRun", "of 3", Fact.Total("ammoCount", 3)),
        ("C1_SupplyRun", "Ammo: north-west yard, guard hut (red lamp), store (green lamp)", Fact.Flavour),
        ("C1_SupplyRun", "Food parcels", Fact.Flavour),
        ("C1_SupplyRun", "of 2", Fact.Total("foodCount", 2).And(Fact.Total("civCount", 2))),
        ("C1_SupplyRun", "Food: in the store, and beside the green tent", Fact.Count("ammoCount", 3)),
        ("C1_SupplyRun", "Civilians", Fact.Flavour),
        ("C1_SupplyRun", "Civilians wait at the bus up the street: out through the depot gate", Fact.Count("foodCount", 2)),
        ("C1_SupplyRun", "Back to the truck in the depot, south: hold E at its door", Fact.Count("civCount", 2)),
        ("C1_SupplyRun", "Back inside the yellow line, or the mission fails", Fact.Active("zone")),
        ("C1_SupplyRun", "The depot gate is the way out once the food is in. Cross the yellow line anywhere else and the mission fails.", Fact.Active("zone")),
        ("C1_SupplyRun", "Something is coming out of the ruins!", Fact.Flavour),

        ("C1_House", "The front door is open. It never is.", Fact.Flavour),
        ("C1_House", "Footsteps upstairs. Then nothing.", Fact.Flavour),
        ("C1_House", "It smells of rot in here.", Fact.Flavour),
        ("C1_House", "The radio... it is playing by itself.", Fact.Flavour),
        ("C1_House", "A generator, and a fuse box beside it.", Fact.Flavour),
        ("C1_House", "Fuses found", Fact.Flavour),
        ("C1_House", "of 2", Fact.Total("fuseCount", 2)),
        ("C1_House", "Fuses: up the outside stair (west), down the cellar (east)", Fact.Active("fuseUp").And(Fact.Active("fuseDown"))),
        ("C1_House", "Fit the fuses: pull the hall lever, break the kitchen's brick wall", Fact.Count("fuseCount", 2)),
        ("C1_House", "The wall cracks and sags. A few more seconds...", Fact.Active("crackedWall")),
        ("C1_House", "The back door by the generator is open: start it and get out.", Fact.Active("backDoorOpen")),
        ("C1_House", "\"Took the fuses: one to the cellar, one upstairs. Don't follow.\"", Fact.Flavour),
        ("C1_House", "A bedroom. Someone slept here not long ago.", Fact.Flavour),
        ("C1_House", "Something is breathing down there.", Fact.Flavour),
        ("C1_House", "Both fuses. The fuse box is behind the kitchen's brick wall.", Fact.Count("fuseCount", 2)),
        ("C1_House", "The fuses hold. Something clicked open outside.", Fact.Count("fuseCount", 2)),
        ("C1_House", "Who's there?!", Fact.Flavour),
        ("C1_House", "The lights are back. GET OUT.", Fact.Active("lightsOn").And(Fact.Active("fuseLampGreen")).And(Fact.Active("exit"))),
        ("C1_House", "Shut fast. The lever on the west wall, under the lamp, opens it.", Fact.Active("hallDoorClosed")),
        ("C1_House", "Click. A bulb buzzes on over the far corner of the cellar.", Fact.Active("cellarBulb").And(Fact.NoneLeft("stairLamp"))),

        ("C1_Crypt", "The crypt. Something sleeps below.", Fact.Flavour),
        ("C1_Crypt", "The crypt's key: the cabinet in the caretaker's lodge on the lane, or behind the slab in the bell tower", Fact.Locked("cryptDoor")),
        ("C1_Crypt", "You take the crypt key from the cabinet", Fact.NoneLeft("cryptKey")),
        ("C1_Crypt", "You take the crypt key from the niche", Fact.NoneLeft("towerKey")),
        ("C1_Crypt", "You take the iron key", Fact.NoneLeft("ironKey")),
        ("C1_Crypt", "Locked. The caretaker must keep the key close by.", Fact.Locked("cryptDoor")),
        ("C1_Crypt", "The radio: \"...caretaker's lodge, up the lane... he keeps the crypt key in his cabinet...\"", Fact.Flavour),
        ("C1_Crypt", "The iron door's key: break the seal on the lit coffin", Fact.Locked("ironGate")),
        ("C1_Crypt", "The iron door won't move. Its key lies in the lit coffin in the hall.", Fact.Locked("ironGate")),
        ("C1_Crypt", "Seven candles catch along the chapel walls.", Fact.Active("chapelCandle7")),
        ("C1_Crypt", "Pull the lever on the left wall, then clear the ossuary", Fact.Open("ironGate")),
        ("C1_Crypt", "The crypt is quiet. On to the forest road.", Fact.Won("exit").And(new("no creature is left in the crypt", w => w.Scene.CountWithTag("Flesh") == 0))),
        ("C1_Crypt", "The bell moves. Nobody pulled it.", Fact.Flavour),

        ("C1_Forest", "Eight pages. Then the stones. Then the car at the road's end.", Fact.Flavour),
        ("C1_Forest", "Pages", Fact.Flavour),
        ("C1_Forest", "of 8", Fact.Total("pages", 8)),
        ("C1_Forest", "Pages: 4 on the road, 1 on the trail east, 2 by the lake, 1 in the cabin", Fact.Flavour),
        ("C1_Forest", "Something moves on the far shore.", Fact.Flavour),
        ("C1_Forest", "The ranger's log: \"They only come for the pages.\"", Fact.Flavour),
        ("C1_Forest", "Pale things keep pace in the trees. Bullets do not touch them; they only watch.", new("the pale walkers can neither be hurt nor hurt", w => new[] { "walker1", "walker2", "walker3" }.All(id => w.Scene.FindById(id) is { } o && o.GetComponentInChildren<Gloam.Platform.Kits.FirstPerson.EnemyHealth>() == null && o.GetComponentInChildren<Gloam.Platform.Kits.FirstPerson.EnemyAI>() == null))),
        ("C1_Forest", "All eight. The stones are waiting up the road, north.", Fact.Count("pages", 8).And(Fact.Active("stoneUse"))),
        ("C1_Forest", "The ground shakes. Something is free.", Fact.Flavour),
        ("C1_Forest", "Stones awake. Out: the car at the road's end, north, amber lamp.", Fact.Active("carUse").And(Fact.Active("carLamp")).And(Fact.Active("fallenTree"))),
        ("C1_Forest", "The tree is gone. Walk on up the road north, past the car: it leads out.", Fact.NoneLeft("fallenTree").And(Fact.Active("callToEnd"))),
        ("C1_Forest", "1-5 Forest complete. Campaign 1 is done.", Fact.Won("exit")),
        ("C1_Forest", "THE ROAD OUT OF TOWN", Fact.Won("exit")),
        ("C1_Forest", "Behind you the stones are dark again. For now.", Fact.Won("exit")),

        ("C2_Generator", "FUSES FOUND", Fact.Flavour),
        ("C2_Generator", "of 5", Fact.Total("fuseCount", 5)),
        ("C2_Generator", "Five fuses: the guard hut (west), workshop (north-east), stores (north-west), the hall's board. The hall's grate is live: its breaker is in the stores", Fact.Flavour),
        ("C2_Generator", "The sign over the door: GUARD HUT", Fact.Flavour),
        ("C2_Generator", "The sign over the door: WORKSHOP", Fact.Flavour),
        ("C2_Generator", "The sign over the door: STORES", Fact.Flavour),
        ("C2_Generator", "The sign over the door: GENERATOR HALL", Fact.Flavour),
        ("C2_Generator", "Clunk. The breaker is off: the grate at the hall has gone dead", Fact.NoneLeft("grate")),
        ("C2_Generator", "NOTICE: spare fuses in the guard hut, the workshop and the stores", Fact.Flavour),
        ("C2_Generator", "Something is breathing in the workshop", Fact.Flavour),
        ("C2_Generator", "The grate hums with current. There must be a breaker", Fact.Flavour),
        ("C2_Generator", "Two spare fuses hang on the hall's board: look at each and hold {Use} to take it", Fact.Count("fuseCount", 3).And(Fact.Active("boardFuse1")).And(Fact.Active("boardFuse2"))),
        ("C2_Generator", "THE GENERATOR ROARS BACK TO LIFE", Fact.Count("fuseCount", 5)),
        ("C2_Generator", "2-1 Generator complete", Fact.Won("levelEnd")),
        ("C2_Generator", "POWER RESTORED", Fact.Won("levelEnd")),

        ("C2_BombSquad", "BOMBS DEFUSED", Fact.Flavour),
        ("C2_BombSquad", "of 4", Fact.Total("bombCount", 4)),
        ("C2_BombSquad", "Four bombs under red lights: west rows, north end, crane lot, a locked container", Fact.Flavour),
        ("C2_BombSquad", "The doors give. A bomb ticks inside, under the red light", Fact.Active("lockOpen").And(Fact.Active("bomb4"))),
        ("C2_BombSquad", "The floodlights over the crane lot come on", Fact.Active("floods")),
        ("C2_BombSquad", "GAS CANS", Fact.Flavour),
        ("C2_BombSquad", "of 2", Fact.Total("gasCount", 2)),
        ("C2_BombSquad", "The truck is dry: find the two gas cans, by the crane cabin (east) and west of the truck", Fact.Count("bombCount", 4)),
        ("C2_BombSquad", "Movement between the containers!", Fact.Flavour),
        ("C2_BombSquad", "TRUCK BOMB", Fact.Flavour),
        ("C2_BombSquad", "of 1", Fact.Total("truckBombCount", 1)),
        ("C2_BombSquad", "Back to the truck where you came in with the cans: a bomb is under it! Defuse it", Fact.Count("gasCount", 2).And(Fact.Active("truckBomb"))),
        ("C2_BombSquad", "Hold the truck while the civilians board. Stay with them", Fact.Count("truckBombCount", 1)),
        ("C2_BombSquad", "2-2 Bomb Squad complete", Fact.Won("levelEnd")),
        ("C2_BombSquad", "THE TRUCK GOT THROUGH", Fact.Won("levelEnd")),

        ("C2_Supplies", "FOOD PARCELS", Fact.Flavour),
        ("C2_Supplies", "of 3", Fact.Total("foodCount", 3).And(Fact.Total("gasCount", 3))),
        ("C2_Supplies", "Take the gate key by the bus in the east lay-by, then guard the camp's food", Fact.Flavour),
        ("C2_Supplies", "You take the gate key", Fact.NoneLeft("gateKey")),
        ("C2_Supplies", "The bus in the lay-by to the east: its driver had the gate key", Fact.Active("gateKey")),
        ("C2_Supplies", "The gatehouse lamp and the camp's yard lights come on", Fact.Active("yardLights")),
        ("C2_Supplies", "Chained shut. The bus driver kept the gate key", Fact.Locked("gate")),
        ("C2_Supplies", "GAS CANS", Fact.Flavour),
        ("C2_Supplies", "The food is safe. The truck needs gasoline: three cans, and stay by the truck", Fact.Count("foodCount", 3)),
        ("C2_Supplies", "The camp's lights are out. Something moves on the road", Fact.Flavour),
        ("C2_Supplies", "Call the convoy on the radio behind the truck, then clear a way to the cab", Fact.Count("gasCount", 3)),
        ("C2_Supplies", "BRUTE KILLED", Fact.Flavour),
        ("C2_Supplies", "of 1", Fact.Total("bossCount", 1)),
        ("C2_Supplies", "Something big is coming up the road", Fact.Flavour),
        ("C2_Supplies", "The convoy is called. Kill the brute on the road, then get to the cab", Fact.Active("brute")),
        ("C2_Supplies", "It's dead. Get in the cab (hold {Use} at the driver's door)", Fact.Count("bossCount", 1)),
        ("C2_Supplies", "2-3 Supplies complete. Campaign 2 is done.", Fact.Won("levelEnd")),
        ("C2_Supplies", "THE CAMP WILL EAT TONIGHT", Fact.Won("levelEnd")),

        ("C3_Objectives", "Read your orders at the briefing table (hold {Use})", Fact.Flavour),
        ("C3_Objectives", "OBJECTIVES", Fact.Flavour),
        ("C3_Objectives", "of 4", Fact.Total("objCount", 4)),
        ("C3_Objectives", "Archive, door under the green lamp: laptop, torn page. Yard, gate under the red lamp: teddy, briefcase", Fact.Flavour),
        ("C3_Objectives", "Paper rustles in the dark. The fuse box down the wall on your left powers the lamps and the laptop", Fact.Active("archFuse").And(Fact.NoneLeft("laptopSpot"))),
        ("C3_Objectives", "Power to the archive: its lamps and the laptop come on", Fact.Active("archLamp1").And(Fact.Active("laptopScreenOn"))),
        ("C3_Objectives", "You take the torn page", Fact.Flavour),
        ("C3_Objectives", "The yard is pitch dark. The floodlight switch is under the lamp on the pole to your right", Fact.Active("floodSwitch").And(Fact.NoneLeft("yardFlood"))),
        ("C3_Objectives", "Clack. The floodlights come on over the yard", Fact.Active("yardFlood")),
        ("C3_Objectives", "You take the armoury key", Fact.NoneLeft("armouryKey")),
        ("C3_Objectives", "Fetch the rifle from the armoury, the door under the orange lamp. Its key is in the yard's cabinet", Fact.Count("objCount", 4).And(Fact.Active("armouryDoorLamp"))),
        ("C3_Objectives", "Locked. The armoury key is in the yard's cabinet, under the lamp in its far right corner", Fact.Locked("armouryDoor")),
        ("C3_Objectives", "Glass breaks somewhere behind you", Fact.Flavour),
        ("C3_Objectives", "Walkers broke into the hall! Down them, then open the strongbox east of the armoury", Fact.Active("walker").And(Fact.Active("strongboxLamp"))),
        ("C3_Objectives", "The rifle's bolt is rusted solid: no use. Your pistol will have to do", Fact.NoneLeft("gunSpot")),
        ("C3_Objectives", "Click. The strongbox east of the armoury is unlocked", Fact.Active("strongboxSpot")),
        ("C3_Objectives", "STRONGBOX", Fact.Flavour),
        ("C3_Objectives", "of 1", Fact.Total("keyCount", 1)),
        ("C3_Objectives", "3-1 Objectives complete", Fact.Won("levelEnd")),
        ("C3_Objectives", "OBJECTIVES COMPLETE", Fact.Won("levelEnd")),

        ("C3_Briefcases", "BRIEFCASES", Fact.Flavour),
        ("C3_Briefcases", "of 4", Fact.Total("caseCount", 4)),
        ("C3_Briefcases", "Cases: east office (amber door), west (green), north-west (blue), server room (red: its key in the manager's drawer, white door)", Fact.Flavour),
        ("C3_Briefcases", "A wire at your ankle... something clicked at the back of the room", Fact.Flavour),
        ("C3_Briefcases", "The desk was rigged. ALARM!", Fact.Flavour),
        ("C3_Briefcases", "Locked: SERVER ROOM. Read the lit memo in the manager's office (white door, back of the west office)", Fact.Locked("serverDoor")),
        ("C3_Briefcases", "The racks go dark and the red emergency lamp comes on. Any case still missing is behind a coloured door", Fact.Flavour),
        ("C3_Briefcases", "MEMO: the case they want is in the server room. The key is in my drawer", Fact.Flavour),
        ("C3_Briefcases", "You take the server room key", Fact.NoneLeft("serverKey")),
        ("C3_Briefcases", "All four. Pull the lever by the shutter (hold {Use}), then take the lift", Fact.Count("caseCount", 4)),
        ("C3_Briefcases", "3-2 Briefcases complete", Fact.Won("levelEnd")),
        ("C3_Briefcases", "THE BRIEFCASES ARE YOURS", Fact.Won("levelEnd")),

        ("C3_Finale", "You take the vault key", Fact.NoneLeft("vaultKey")),
        ("C3_Finale", "KILLED", Fact.Flavour),
        ("C3_Finale", "of 7", Fact.Total("killCount", 7)),
        ("C3_Finale", "Kill all seven, the thing among them: it waits in the vault, past the bars and the iron door at the hall's north end", Fact.Flavour),
        ("C3_Finale", "An iron door behind the bars, locked. Its key lies with the dead in the catacombs, through the passage on the right", Fact.Locked("vaultDoor")),
        ("C3_Finale", "Barred. Try the cracked wall on the left and the passage on the right", Fact.Active("portcullis")),
        ("C3_Finale", "Far off, iron grinds. The bars before the vault are up", Fact.NoneLeft("portcullis")),
        ("C3_Finale", "THE THING", Fact.Flavour),
        ("C3_Finale", "of 1", Fact.Total("bossCount", 1)),
        ("C3_Finale", "The thing is down", Fact.Count("bossCount", 1)),
        ("C3_Finale", "It is dead. Up the stairs, and open the door to the morning (hold {Use})", Fact.Count("bossCount", 1)),
        ("C3_Finale", "Grey light. Birds. It is over.", Fact.Won("levelEnd")),
        ("C3_Finale", "3-3 Finale complete. Campaign 3 is done.", Fact.Won("levelEnd")),
        ("C3_Finale", "MORNING", Fact.Won("levelEnd")),
    ];

    /// <summary>Texts that are not a level's own lines: numbers a component writes, the player's health, the prompts, the menus.</summary>
    private static bool Written(GameObject go, string text) =>
        text.Length == 0 || (go.Id ?? "").StartsWith("pause.", StringComparison.Ordinal) || (go.Id ?? "").StartsWith("failed.", StringComparison.Ordinal) || text.All(char.IsDigit) || text.StartsWith("Health ", StringComparison.Ordinal)
        || go.Id == UsePrompt.LevelPromptId || text.Contains(" = ", StringComparison.Ordinal);

    /// <summary>
    /// The walkthrough played for each level, as class name, a dot and method name. The names are
    /// resolved by reflection, so renaming a test class or method breaks the entry at run time, not
    /// when compiling. A level may stand here once, since the theory picks its entry with Single,
    /// and a level used in Rows must be here.
    /// </summary>
    private static readonly (string Level, string Test)[] Walkthroughs =
    [
        ("C1_Outskirts", "C1_OutskirtsTests.The_player_crosses_the_farm_clears_the_walkers_and_leaves_by_the_far_gate_for_the_supply_run"),
        ("C1_SupplyRun", "C1_SupplyRunTests.The_player_gathers_the_supplies_fights_through_the_ruins_to_the_bus_and_drives_out_to_the_house"),
        ("C1_House", "C1_HouseTests.ThePlayerWalksThroughTheHouseAndItsScaresIntoTheCrypt"),
        ("C1_Crypt", "C1_CryptTests.ThePlayerFindsTheKeysLightsTheDarkPullsTheLeverAndClearsTheOssuary"),
        ("C1_Forest", "C1_ForestTests.ThePlayerGathersThePagesAmongTheWalkersWakesTheStonesAndDrivesOut"),
        ("C2_Generator", "C2_GeneratorTests.The_player_finds_the_fuses_kills_the_grate_and_the_restarted_generator_opens_the_bomb_squad"),
        ("C2_BombSquad", "C2_BombSquadTests.The_player_defuses_the_yard_fuels_and_clears_the_truck_and_holds_it_while_the_civilians_board"),
        ("C2_Supplies", "C2_SuppliesTests.The_player_reaches_the_camp_feeds_and_fuels_it_kills_the_brute_and_the_campaign_ends_at_the_level_select"),
        ("C3_Objectives", "C3_ObjectivesTests.The_player_takes_the_orders_secures_the_objectives_downs_the_walker_and_opens_the_strongbox"),
        ("C3_Briefcases", "C3_BriefcasesTests.The_player_springs_every_trap_takes_the_four_briefcases_and_rides_the_lift_to_the_finale"),
        ("C3_Finale", "C3_FinaleTests.The_player_lives_through_the_scares_kills_the_boss_and_the_campaign_ends_at_the_level_select"),
    ];

    /// <summary>
    /// Taken from the walkthroughs, so a level added there becomes a case of the theory without a
    /// second list to keep in step.
    /// </summary>
    public static TheoryData<string> Levels() => new(Walkthroughs.Select(x => x.Level));

    /// <summary>
    /// Gives null when the level has no row for the text: FirstOrDefault then returns a default
    /// tuple, whose Fact is null. Callers depend on that null to report a missing row. The
    /// comparison is exact, case and spaces included.
    /// </summary>
    private static Fact? RowFor(string level, string text) =>
        Rows.FirstOrDefault(r => r.Level == level && r.Text == text).Fact;

    /// <summary>
    /// Works in two passes. The first reads the level as loaded and finds lines without a row, even
    /// those the walkthrough never brings up; the second plays the level and checks each fact in
    /// the frame its line turns on. Neither pass stops at a fault, so one run reports them
    /// together.
    /// </summary>
    [Theory, MemberData(nameof(Levels))]
    public void Every_line_of_the_level_has_a_row_and_says_what_is_true_when_it_shows(string level)
    {
        // Gathered by both passes and by the frame handler, and asserted only after the play.
        // Asserting inside the handler would break off the walkthrough at the first wrong line.
        var faults = new List<string>();
        // Every line the level file holds, shown or not in the walkthrough, needs its row.
        var w0 = new HeadlessWorld();
        // A plain world, not one from GoldenTrace.World(), and no frames are run in it here. The
        // texts are read as the level starts with them, before play changes any.
        ShippedScenes.Library().Load(w0.Engine, level);
        // Inactive labels are included because many lines wait switched off until something
        // happens. Texts that Written recognises, such as bare numbers and the pause menu, need no
        // row.
        foreach (var t in w0.Scene.FindComponents<Text>(includeInactive: true))
            if (!Written(t.gameObject, t.text) && RowFor(level, t.text) == null) faults.Add($"no row for \"{t.text}\" ('{t.gameObject.Id}')");
        // A trigger box keeps its line in showText, where the search for Text components above
        // does not find it, so boxes are searched separately. A box still holding "Subtitle text
        // here..." is passed over as having no line. Written is not asked here, so any other
        // showText needs a row.
        foreach (var box in w0.Scene.FindComponents<Gloam.Game.Triggers.TriggerBox2>(includeInactive: true))
            if (box.showText != "Subtitle text here..." && RowFor(level, box.showText) == null) faults.Add($"no row for \"{box.showText}\" ('{box.gameObject.Id}')");

        // What was showing at the end of the previous frame. The key is the object together with
        // its text, so a label that stays on but changes its words counts as a new line and is
        // checked again.
        var shown = new HashSet<(GameObject, string)>();
        // Facts marked AtTheEnd whose lines have shown and which wait for the win. Whatever is
        // still here after the play never had a win to be checked at.
        var atTheEnd = new List<(string Text, Fact Fact)>();
        // Counts the showings looked at, Flavour and postponed ones included. It exists for the
        // assertion at the end, which keeps a play that showed nothing from passing.
        var checkedRows = 0;
        // Set by the watcher, so it stays null if the walkthrough made its world by some other way
        // than GoldenTrace.World(). Nothing would then have been checked.
        HeadlessWorld? played = null;
        // Must be in place before the walkthrough is invoked, since World() calls the watcher
        // once, while making the world. Set later, it would miss the play altogether.
        GoldenTrace.Watch = w =>
        {
            // If a walkthrough makes more than one world, each gets its own handler and this keeps
            // the last.
            played = w;
            // Makes an empty dictionary the first time a world is seen. It is the same one Label
            // looks in, so what the handler writes below is visible to the facts at once.
            var counters = Counters.GetOrCreateValue(w);
            // Checking at the end of the frame lets a line and the thing it speaks of change in
            // the same frame: "You take the gate key" is held against the key after that frame's
            // updates, whichever of the two came first.
            w.Engine.FrameEnded += () =>
            {
                // A walkthrough may go on into the next level or a menu, whose lines have their
                // rows under another level or none at all. Without this they would be reported as
                // missing.
                if (w.Scene.name != level) return;
                // Done before any fact is checked, so the fallback in Label is up to date within
                // this frame. Only texts made of digits alone are kept, from objects with an id. A
                // label that goes empty or disappears leaves its last number standing: after "2"
                // and then "3", the entry reads "3".
                foreach (var t in w.Scene.FindComponents<Text>(includeInactive: true))
                    if (t.gameObject.Id is { } id && t.text.Length > 0 && t.text.All(char.IsDigit)) counters[id] = t.text;
                // Built anew each frame and copied into shown at the end, which is how a line that
                // went away is forgotten.
                var now = new HashSet<(GameObject, string)>();
                // Without includeInactive this time: here it matters what the player can see, not
                // what the level holds.
                foreach (var t in w.Scene.FindComponents<Text>())
                {
                    // An active label can still be invisible, and an invisible line claims nothing
                    // yet. It is left out of now as well, so it counts as new when it does become
                    // visible.
                    if (!t.Visible || Written(t.gameObject, t.text)) continue;
                    // Recorded before the exits below. Otherwise a line that was checked already,
                    // or has no row, would be missing from shown in the next frame and be handled
                    // again every other frame.
                    now.Add((t.gameObject, t.text));
                    // A fact is checked only when its line turns on. "Chained shut. The key hangs
                    // on the scarecrow in the field." may stay up for a moment after the key is
                    // taken without being a fault.
                    if (shown.Contains((t.gameObject, t.text))) continue;
                    // Catches lines put together or set during play, which the first pass could
                    // not have seen in the level. The frame number tells where in the walkthrough
                    // to look.
                    if (RowFor(level, t.text) is not { } fact) { faults.Add($"frame {w.Engine.Clock.frameCount}: no row for \"{t.text}\""); continue; }
                    // Comes after the row is found, so lines without one do not count as checked.
                    checkedRows++;
                    // "of 3" beside killCount is true only once the count gets there, so it is put
                    // off; the other facts must hold now. Check is used rather than Holds because
                    // OwnDoorLocked has to know which label is showing to find the door it hangs
                    // under.
                    if (fact.AtTheEnd) atTheEnd.Add((t.text, fact));
                    else if (!fact.Check(w, t.gameObject)) faults.Add($"frame {w.Engine.Clock.frameCount}: \"{t.text}\" shows but {fact.Says} is not so{fact.Shows(w)}");
                }
                // A box counts as showing while its gotext is set. The order of the conditions
                // matters: now.Add has to run even for a box that was showing before, or it would
                // drop out of shown and be checked again. A box without a row adds no fault here,
                // as the first pass looks for those in the texts the level is loaded with.
                foreach (var box in w.Scene.FindComponents<Gloam.Game.Triggers.TriggerBox2>())
                    if (box.gotext && now.Add((box.gameObject, box.showText)) && !shown.Contains((box.gameObject, box.showText)) && RowFor(level, box.showText) is { } said)
                    {
                        // Boxes count towards the same total as labels, so a level whose lines
                        // come from boxes alone still passes the assertion that something was
                        // seen.
                        checkedRows++;
                        // Asked at once through Holds, whatever AtTheEnd says, and without handing
                        // the box to HoldsFor. Rows for box lines therefore need a fact that can
                        // be judged from the world alone and is true when the box speaks.
                        if (!said.Holds(w)) faults.Add($"frame {w.Engine.Clock.frameCount}: \"{box.showText}\" shows but {said.Says} is not so");
                    }
                // Replaced, not added to: a line that goes off and later comes back is no longer
                // in the set, so its fact is checked afresh on each showing.
                shown.Clear();
                // From here on, this frame's lines are the ones the next frame compares with.
                shown.UnionWith(now);
                // The last frame of the level: the counts beside "of N" have reached N.
                if (w.Scene.FindById("levelEnd") is { activeInHierarchy: true } || w.Scene.FindById("exit") is { activeInHierarchy: true })
                {
                    // Runs after the labels of this frame were gone through, so an "of N" that
                    // first shows together with the end screen is included. For "of 3" with
                    // Total("killCount", 3), Label must give "3", from the live label or from the
                    // last number kept if its panel is gone. A fault also says what the counter
                    // reads.
                    foreach (var (text, fact) in atTheEnd)
                        if (!fact.Holds(w)) faults.Add($"\"{text}\": by the win {fact.Says} is not so{fact.Shows(w)}");
                    // The end screen stays up for more than one frame, and without this each of
                    // them would report the same faults again. Emptying the list also marks these
                    // facts as settled for the check after the play.
                    atTheEnd.Clear();
                }
            };
        };
        // The watcher has to come off even when the walkthrough fails, or a world made later in
        // the same flow would go on feeding this case's lists.
        try
        {
            // Single throws if the level has no walkthrough or two, so there is no doubt which
            // play was checked.
            var test = Walkthroughs.Single(x => x.Level == level).Test;
            // Splits at the first dot: "C1_HouseTests.ThePlayerWalks..." gives the class
            // C1_HouseTests, looked up in this class's own namespace, and the rest is the method.
            // Walkthrough classes have to live in that namespace to be found.
            var type = typeof(MessageTruthTests).Assembly.GetType($"{typeof(MessageTruthTests).Namespace}.{test[..test.IndexOf('.')]}")!;
            // xUnit does not make this instance, so its constructor argument must be supplied by
            // hand. A class with a public parameterless constructor is made with that; otherwise
            // it must have one that accepts an ITestOutputHelper.
            var instance = type.GetConstructor(Type.EmptyTypes) is { } plain ? plain.Invoke(null) : Activator.CreateInstance(type, new object?[] { new Unheard() });
            // Plays the whole level, with the handler above checking along the way. Reflection
            // wraps a failed assertion in a TargetInvocationException; throwing the inner one
            // makes the report name what went wrong in the walkthrough. In that case the faults
            // gathered so far are not reported.
            try { type.GetMethod(test[(test.IndexOf('.') + 1)..])!.Invoke(instance, null); }
            catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
        }
        finally { GoldenTrace.Watch = null; }

        // Proves that the watcher was called and the checks were attached to a world.
        Assert.NotNull(played);
        // Entries are left only if no end screen or exit came on after they were queued. They are
        // faults too, since their totals were never confirmed.
        foreach (var (text, fact) in atTheEnd) faults.Add($"\"{text}\": the level ended before {fact.Says}");
        // An empty fault list means nothing if no line was looked at, for instance because the
        // play never entered a scene with this level's name.
        Assert.True(checkedRows > 0, "no line of the level was seen to show");
        // One line for each fault, those of the loaded level first, then those of the play in the
        // order they came up.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Guards the table itself, without loading a level: a row that can never be looked up would
    /// otherwise sit there looking like a check.
    /// </summary>
    [Fact]
    public void Every_row_names_a_shipped_level()
    {
        // A level counts as shipped here if it has a walkthrough to be played.
        var levels = Walkthroughs.Select(x => x.Level).ToHashSet();
        // A misspelt level name would match no case of the theory, and its row would be passed
        // over in silence.
        Assert.All(Rows, r => Assert.Contains(r.Level, levels));
        // RowFor takes the first match, so a second row for the same level and text would have no
        // effect even if it named another fact. The same text in two different levels is allowed,
        // as with "It's locked."
        Assert.Equal(Rows.Length, Rows.Select(r => (r.Level, r.Text)).Distinct().Count());
    }

    /// <summary>
    /// Stands in for xUnit's output when a walkthrough class asks for one in its constructor. What
    /// the walkthrough writes is dropped; the faults are what this test reports.
    /// </summary>
    private sealed class Unheard : Xunit.Abstractions.ITestOutputHelper
    {
        public void WriteLine(string message) { }
        public void WriteLine(string format, params object[] args) { }
    }
}

/*
 * Saves in an endless loop and reports each completed save, so the last line printed can be
 * compared with what the slot holds. The store is loaded before the scene is built, and numbering
 * continues from the counter's round. A failed save ends the run with exit code 1.
 */
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;

// Usage: Flingdeck.SaveStress SLOT-PATH
// Saves a record whose size and content change every round, printing "saved N" after each completed save.
var path = args[0];
var log = new Log { writeToStderr = false };
var world = new World(new WorldServices { log = log });
var store = new SaveSlotStore(path, log);
store.Load();
world.saveStore = store;
Counter counter = null!;
world.LoadScene(() =>
{
    var o = world.CreateObject("stress");
    o.objectId = "stress";
    counter = o.AddComponent<Counter>();
});
for (long i = counter.round + 1; ; i++)
{
    counter.round = i;
    if (!store.Save("stress")) return 1;
    Console.Out.WriteLine("saved " + i);
    // Flushed each round so a reader sees the line before the next save begins.
    Console.Out.Flush();
}

sealed class Counter : Component, ISaveable
{
    public long round;
    /// <summary>
    /// The padding grows by one character a round and drops back to none every 50,000 rounds.
    /// </summary>
    public string OnSave() => "{\"round\":" + round + ",\"pad\":\"" + new string('x', (int)(round % 50_000)) + "\"}";
    public void OnLoad(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        using var doc = System.Text.Json.JsonDocument.Parse(data);
        round = doc.RootElement.GetProperty("round").GetInt64();
    }
    public bool OnSaveCondition() => true;
}

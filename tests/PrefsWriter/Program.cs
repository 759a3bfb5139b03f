using Engine.Storage;

// Saves the preference store in a tight loop until killed; the crash test reads what is left.
var store = new PreferenceStore(args[0]);
Console.WriteLine("ready");
Console.Out.Flush();
for (var round = store.GetInt("round") + 1; ; round++)
{
    store.SetInt("round", round);
    store.SetString("text", "第" + round + "轮 " + new string('x', round % 5000));
    store.Save();
}

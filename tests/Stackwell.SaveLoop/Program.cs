using Stackwell.Game;
using Stackwell.Platform;

// Saves the player record over and over in the settings store of the folder given, printing each
// coin count once its save has returned, until it is killed. The kill test reads what is left.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Stackwell.SaveLoop DATA_DIR");
    return 2;
}

var store = SettingsStore.Open(args[0], Console.Error.WriteLine);
_ = new World(1, store);
LoadingScreen.LoadProgress();
Console.Out.Flush();
var stdout = Console.Out;
stdout.WriteLine("ready " + PlayerData.glCoins);
stdout.Flush();
while (true)
{
    PlayerData.glCoins++;
    PlayerData.glHighScore = PlayerData.glCoins * 3;
    PlayerData.glCharacterModifiers[0] = PlayerData.glCoins % 4;
    PlayerData.glShopBlocks[PlayerData.glCoins % 5] ^= true;
    SaveSystem.SaveData();
    stdout.WriteLine(PlayerData.glCoins);
    stdout.Flush();
}

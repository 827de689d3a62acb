using Brakkon.KTPlugins.GameVariables;

// Regenerates the built-in remote-variables reply from game_variable_android.source.json and the
// built-in configuration files (their MD5s), encrypted with the AES pair of the game's settings
// (BRAKKON_KT_AES_KEY / BRAKKON_KT_AES_IV, else Settings/PluginSecrets). "--check" only reports staleness.
// The key is never printed.
bool checkOnly = args.Contains("--check");
string? root = RemoteDataBuilder.FindRepoRoot(Environment.CurrentDirectory) ?? RemoteDataBuilder.FindRepoRoot(AppContext.BaseDirectory);
if (root == null)
{
    Console.Error.WriteLine("RemoteData: run inside the repository (TinyBrakkonDash.sln not found).");
    return 2;
}
Brakkon.Engine.Resources.Root = Path.Combine(root, "src/Game/Resources");
var reply = RemoteDataBuilder.BuildReply(RemoteDataBuilder.ReadSource(root), Path.Combine(root, RemoteDataBuilder.CDN_FOLDER));
string? cipher = RemoteDataBuilder.Encrypt(reply);
if (cipher == null)
{
    Console.Error.WriteLine("RemoteData: no AES key and vector configured.");
    return 2;
}
string target = Path.Combine(root, RemoteDataBuilder.REPLY_FILE);
bool same = File.Exists(target) && File.ReadAllText(target).Trim() == cipher;
if (checkOnly)
{
    Console.Out.WriteLine(same ? "RemoteData: up to date" : "RemoteData: stale, run tools/RemoteData");
    return same ? 0 : 1;
}
File.WriteAllText(target, cipher);
Console.Out.WriteLine("RemoteData: wrote " + RemoteDataBuilder.REPLY_FILE + " (" + reply["files"]!.AsArray().Count + " files)");
return 0;

/*
 * Calls ConfigLoader.Load directly with arguments, an environment dictionary and a folder, so the
 * result does not hang on the variables of the machine. The flingdeck.json in that folder ranks
 * lowest, then come the one in the data folder, the environment and the command line. A setting
 * that is refused ends in a ConfigException whose message names it. The last two tests check the
 * ConfigOptions table itself, its derived variable names and the uniqueness of its entries.
 */
using Flingdeck.App;
using Flingdeck.Testing;

namespace Flingdeck.Tests.App;

public sealed class ConfigLoaderTests : IDisposable
{
    private readonly TempFolder temp = new("fd-cfg-");
    private string dir => temp.path;

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Files_then_environment_then_command_line_win_for_the_same_declared_setting()
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // Each value shows one step of the order: contactEmail is set only here and survives,
        // supportEmail loses to the data folder's file, and fullscreen loses to the environment's
        // "no", which reads as false.
        File.WriteAllText(Path.Combine(dir, "flingdeck.json"), """{"contactEmail":"exe@x","supportEmail":"exe@x","backend":"off","fullscreen":true}""");
        File.WriteAllText(Path.Combine(data, "flingdeck.json"), """{"supportEmail":"data@x","disableVoting":true}""");
        // The data folder is named here, so the loader has to look at this variable before it can
        // find the second file, although the environment's values rank above that file's.
        var env = new Dictionary<string, string?>
        {
            ["FLINGDECK_DATA_DIR"] = data,
            ["FLINGDECK_BACKEND"] = "embedded",
            ["FLINGDECK_TERMS_OF_USE_URL"] = "https://env/terms",
            // The name earlier versions read still works, and the plain one wins over it.
            ["FLINGDECK_PRIVACY_POLICY_U_R_L"] = "https://env/privacy",
            ["FLINGDECK_STORE_PAGE_URL"] = "https://env/store",
            ["FLINGDECK_STORE_PAGE_U_R_L"] = "https://env/old-store",
            ["FLINGDECK_FULLSCREEN"] = "no",
        };
        // Passes values in both forms, as a separate argument and after an equals sign. The
        // backend "off" given here must beat "embedded" from the environment.
        var c = ConfigLoader.Load(["--backend", "off", "--content-dir", dir, "--device-language=de"], env, dir);
        Assert.Equal(("exe@x", "data@x", true), (c.contactEmail, c.supportEmail, c.disableVoting));
        Assert.Equal(("off", "https://env/terms", false, "de"), (c.backend, c.termsOfUseURL, c.fullscreen, c.deviceLanguage));
        Assert.Equal(("https://env/privacy", "https://env/store"), (c.privacyPolicyURL, c.storePageURL));
        Assert.Equal(data, c.dataDir);
    }

    /// <summary>
    /// The setting frames is refused as unknown because it exists only as a command-line flag, not
    /// as a file key.
    /// </summary>
    [Theory]
    [InlineData("""{"noSuchKey":"x"}""", "unknown setting 'noSuchKey'")]
    [InlineData("""{"disableVoting":"maybe"}""", "'disableVoting' must be true or false, not 'maybe'")]
    [InlineData("""{"frames":"5"}""", "unknown setting 'frames'")]
    [InlineData("""{"deviceLanguage":"d e"}""", "device language must be a code")]
    public void A_bad_setting_in_a_file_is_refused_with_its_name(string json, string message)
    {
        File.WriteAllText(Path.Combine(dir, "flingdeck.json"), json);
        var e = Assert.Throws<ConfigException>(() => ConfigLoader.Load(["--content-dir", dir, "--data-dir", dir], new Dictionary<string, string?>(), dir));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("dataDir", "FLINGDECK_DATA_DIR")]
    [InlineData("termsOfUseURL", "FLINGDECK_TERMS_OF_USE_URL")]
    [InlineData("storePageURL", "FLINGDECK_STORE_PAGE_URL")]
    [InlineData("disableVoting", "FLINGDECK_DISABLE_VOTING")]
    public void A_file_key_names_its_environment_variable_word_by_word(string key, string variable)
    {
        // A run of capitals counts as one word: termsOfUseURL gives TERMS_OF_USE_URL, not U_R_L at
        // the end.
        Assert.Equal(variable, ConfigOptions.ByKey(key)!.EnvironmentVariable);
    }

    [Fact]
    public void Every_declaration_is_reachable_and_no_name_is_declared_twice()
    {
        var all = ConfigOptions.All;
        // An entry with neither a flag nor a key could not be set from anywhere.
        Assert.All(all, o => Assert.True(o.Flag != null || o.Key != null));
        // An entry may lack one of the two names, so nulls are left out before counting; otherwise
        // several entries without a flag would look like duplicates.
        Assert.Equal(all.Count(o => o.Flag != null), all.Where(o => o.Flag != null).Select(o => o.Flag).Distinct().Count());
        Assert.Equal(all.Count(o => o.Key != null), all.Where(o => o.Key != null).Select(o => o.Key).Distinct().Count());
    }
}

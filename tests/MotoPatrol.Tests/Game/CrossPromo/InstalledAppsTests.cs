/*
 * Checks how IAS_Manager.UpdateInstalledPackages turns the lister's comma-separated text into
 * InstalledApps, and how JarLoader reaches the plug-in through the JavaBridge of its engine. A
 * test either registers a lister with a fixed answer or keeps the default one, which answers from
 * the InstalledApps setting. The plug-in, setting or attach result must be in place before the
 * update call, because that call does the asking. The last test uses the same bridge for screen
 * density and toasts.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.CrossPromo;

/// <summary>The package lister bridge and the installed-app list built from its answers.</summary>
public sealed class InstalledAppsTests : IDisposable
{
    private readonly PromoRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The feed addresses are empty because these tests call the manager's methods directly and
    /// need no banners.
    /// </summary>
    private IAS_Manager Manager() => _rig.AddManager("", "");

    /// <summary>Replaces the lister plug-in with one that gives <paramref name="answer"/> for the first maker's prefix.</summary>
    private void ListerAnswers(string? answer) =>
        JavaBridge.For(_rig.Engine).Register(new JavaPluginClass(JavaBridge.PackageListerClass)
            .Method("GetPackageList", args => (string?)args[1] == "com.morrowquill." ? answer : ""));

    /// <summary>
    /// The rows fit a reader that cuts the last character, splits at commas, trims the parts and
    /// drops empty ones. A list normally ends with a comma, which is what gets cut; without it
    /// "com.plom7.x" shrinks to "com.plom7.". A lone comma or blanks leave no part and log the
    /// message, while an empty or null answer adds nothing and stays silent.
    /// </summary>
    [Theory]
    [InlineData(" com.morrowquill.one , com.morrowquill.two , ", new[] { "com.morrowquill.one", "com.morrowquill.two" }, false)]
    [InlineData("com.morrowquill.one,com.plom7.x", new[] { "com.morrowquill.one", "com.plom7." }, false)]
    [InlineData(",", new string[0], true)]
    [InlineData(",,,", new string[0], true)]
    [InlineData("   ", new string[0], true)]
    [InlineData("", new string[0], false)]
    [InlineData(null, new string[0], false)]
    public void The_lister_answer_is_read_in_its_format(string? answer, string[] expected, bool logsEmptyArray)
    {
        ListerAnswers(answer);
        IAS_Manager m = Manager();
        m.UpdateInstalledPackages();
        Assert.Equal(expected, m.InstalledApps);
        Assert.Equal(logsEmptyArray, _rig.Log.Contains("Installed package array length was 0"));
        Assert.Equal(0, _rig.Engine.ErrorCount);
    }

    [Fact]
    public void A_lost_last_character_leaves_a_bare_prefix_that_matches_every_link_of_that_maker()
    {
        // The cut leaves "com.plom7.", and IsInstalled looks for an entry within the link, so this
        // bare prefix matches any app of that maker.
        ListerAnswers("com.plom7.q");
        IAS_Manager m = Manager();
        m.UpdateInstalledPackages();
        Assert.True(m.IsInstalled(PromoRig.Link("com.plom7.anything")));
        Assert.False(m.IsInstalled(PromoRig.Link("com.morrowquill.other")));
    }

    [Fact]
    public void The_stand_in_lister_answers_from_the_setting_with_the_matching_identifiers()
    {
        // The manager asks by maker prefix, so the identifier of the other vendor never reaches
        // the list.
        _rig.Engine.Settings.InstalledApps = "com.morrowquill.one, other.vendor.app ,com.plom7.two,";
        IAS_Manager m = Manager();
        m.UpdateInstalledPackages();
        Assert.Equal(new[] { "com.morrowquill.one", "com.plom7.two" }, m.InstalledApps);
        // The lister ends its answer with a comma, the character that the reader cuts off.
        Assert.Equal("com.plom7.two,", JarLoader.GetPackageList(_rig.Engine, "com.plom7."));
        Assert.Equal("", JarLoader.GetPackageList(_rig.Engine, "com.nobody."));
    }

    [Fact]
    public void The_bridge_is_made_once_and_a_failed_attach_is_tried_again_on_the_next_use()
    {
        JavaBridge bridge = JavaBridge.For(_rig.Engine);
        // A result other than 0 makes the attach fail.
        bridge.AttachResult = -1;
        _rig.Engine.Settings.InstalledApps = "com.morrowquill.one,";
        IAS_Manager m = Manager();
        m.UpdateInstalledPackages();
        Assert.Empty(m.InstalledApps);
        // One update asks for more than one prefix, and after a failure each question tries to
        // attach again, hence two attempts.
        Assert.Equal(2, bridge.AttachCount);

        bridge.AttachResult = 0;
        m.UpdateInstalledPackages();
        Assert.Equal(new[] { "com.morrowquill.one" }, m.InstalledApps);
        m.UpdateInstalledPackages();
        // The first question after the change attaches with success, which makes three. The later
        // questions and the whole next update reuse that attachment.
        Assert.Equal(3, bridge.AttachCount);

        _rig.Engine.Frame(GameTestHost.Step);
        Assert.Single(_rig.Engine.FindAll<JarLoader>());
        SceneObject second = _rig.Engine.CreateObject("Another");
        // A second loader in the scene must be gone after the next frame, leaving one that is
        // ready.
        second.Add<JarLoader>();
        _rig.Engine.Frame(GameTestHost.Step);
        Assert.Single(_rig.Engine.FindAll<JarLoader>());
        Assert.True(JarLoader.State(_rig.Engine).ScriptReady);
    }

    [Fact]
    public void Without_the_plug_in_nothing_counts_as_installed()
    {
        // The setting still names an app, so the empty list comes from the missing class. That
        // case must not log an error either.
        JavaBridge.For(_rig.Engine).Unregister(JavaBridge.PackageListerClass);
        _rig.Engine.Settings.InstalledApps = "com.morrowquill.one,";
        IAS_Manager m = Manager();
        m.UpdateInstalledPackages();
        Assert.Empty(m.InstalledApps);
        Assert.Equal(0, _rig.Engine.ErrorCount);
    }

    [Fact]
    public void Density_and_toasts_reach_the_plug_in()
    {
        JavaBridge bridge = JavaBridge.For(_rig.Engine);
        // The half shows how the fraction is handled: the result is 160, not 161.
        bridge.ScreenDpi = 160.5f;
        Assert.Equal(160, JarLoader.GetDensity(_rig.Engine));
        JarLoader.DisplayToastMessage(_rig.Engine, "Hello");
        Assert.Equal(new[] { "Hello" }, bridge.Toasts);
        Assert.True(bridge.ToastShowing);
        JarLoader.CancelToastMessage(_rig.Engine);
        Assert.False(bridge.ToastShowing);
    }
}

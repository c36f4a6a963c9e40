/*
 * Checks the JSON configs behind the appearance lists: what Load reads, what JsonRecord.ToJson
 * writes and where Save puts the file. Load fills an existing object, so the tests also load twice
 * into one. Save works out its path from Application.PersistentDataPath, which the last test
 * points at a temporary folder before saving.
 */
using Vexel.Appearance;
using Vexel.Engine.Json;
using Vexel.Engine.Runtime;
using Vexel.Engine.Tests.Support;

namespace Vexel.Tests.Appearance;

public class ConfigTests : EngineTest
{
    [Fact]
    public void AvatarConfigTakesOverListAndDefaultAndWritesListFirst()
    {
        var config = new AvatarConfig();
        // "extra" matches no member: it is skipped without an error and does not come back in the
        // output below.
        config.Load("""{"list":[{"icon":"a_icon","model":"a"},{"icon":"b_icon","model":"b"}],"defaultModel":1,"extra":3}""");
        Assert.Equal(["a", "b"], config.list.Select(i => i.model));
        Assert.Equal(1, config.defaultModel);
        Assert.Equal("""{"list":[{"icon":"a_icon","model":"a"},{"icon":"b_icon","model":"b"}],"defaultModel":1}""", JsonRecord.ToJson(config));

        config.Load("""{"list":[]}""");
        // A member missing from the JSON returns to its default of -1; the 1 from the earlier load
        // does not linger.
        Assert.Equal(-1, config.defaultModel);
        Assert.Throws<JsonRecordException>(() => config.Load("not json"));
    }

    [Fact]
    public void ItemConfigsReadTheirMembers()
    {
        var makeup = new MakeupConfig();
        makeup.Load("""{"list":[{"icon":"i","materialmember":"_Lip","texturename":"lip01","desc":"唇彩"}]}""");
        Assert.Equal(("_Lip", "lip01", "唇彩"), (makeup.list[0].materialmember, makeup.list[0].texturename, makeup.list[0].desc));

        var colour = new MakeupColorConfig();
        colour.Load("""{"list":[{"icon":"i","materialmember":"_LipColor","HSV":{"x":350,"y":0.5,"z":0.8}}]}""");
        // The HSV object's x, y and z land in the vector unscaled, so the first stays 350 and is
        // not brought into 0 to 1.
        Assert.Equal(new System.Numerics.Vector3(350, 0.5f, 0.8f), colour.list[0].HSV);

        var materials = new MakeupMaterialConfig();
        materials.Load("""{"list":[{"icon":"i","materials":["m1","m2"]}]}""");
        Assert.Equal(["m1", "m2"], materials.list[0].materials);

        var action = new ActionConfig();
        action.Load("""{"list":[{"icon":"i","overridecontroller":"wave"}]}""");
        Assert.Equal("wave", action.list[0].overridecontroller);
    }

    [Fact]
    public void SaveReplacesTheAuthoringFileOneLevelAboveTheDataFolder()
    {
        // Save writes to the parent of the data folder, so that parent has to be a folder of this
        // run's own and not the shared temp folder.
        var root = Path.Combine(Path.GetTempPath(), "vexel-config-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        try
        {
            Application.PersistentDataPath = data;
            var target = Path.Combine(root, "makeupConfig.bytes");
            // The old text is longer than the new JSON. If Save overwrote without truncating, its
            // tail would remain and the Load below would fail.
            File.WriteAllText(target, "old contents that are longer than the new ones ........................................");
            var config = new MakeupConfig { list = [new MakeupConfig.MakeupItem { icon = "i", materialmember = "_Lip", texturename = "t", desc = "d" }] };
            config.Save();
            Assert.Equal(target, config.SavePath);
            var back = new MakeupConfig();
            back.Load(File.ReadAllText(target));
            Assert.Equal("t", Assert.Single(back.list).texturename);
            new AvatarConfig().Save();
            Assert.True(File.Exists(Path.Combine(root, "avatarConfig.bytes")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}

namespace Vexel.Appearance;

/// <summary>Actions (animations) a picker offers.</summary>
public sealed class ActionConfig : BaseConfig<ActionConfig.ActionItem>
{
    protected override string FileName => "/../actionConfig.bytes";

    public sealed class ActionItem
    {
        public string icon = "";
        /// <summary>Catalogue key of an animation override controller.</summary>
        public string overridecontroller = "";
    }
}

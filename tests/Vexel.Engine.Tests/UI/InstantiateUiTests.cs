/*
 * Checks that EngineObject.Instantiate yields controls that work on their own, with references
 * into their own tree and no shared state. One test clones a button template inside a scroll view,
 * the other an input field and a slider. Both then use the copy and confirm that the source did
 * not change.
 */
using System.Numerics;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Tests.UI;

using Vexel.Engine.UI;

public class InstantiateUiTests : UiTest
{
    [Fact]
    public void AClonedItemTemplateIsAWorkingIndependentControl()
    {
        var list = UiFactory.CreateScrollView(Root, "List");
        Place(list, 100, 100, 300, 400);
        var template = UiFactory.CreateButton(list.Content!.Transform, "Item", "模板", size: new Vector2(280, 44));
        int templateClicks = 0;
        template.OnClick.AddListener(() => templateClicks++);
        // The template is switched off and the copy switched on below, so only the copy takes part
        // in the list and receives the click.
        template.SceneObject.SetActive(false);

        var clone = EngineObject.Instantiate(template, list.Content.Transform);
        clone.SceneObject.SetActive(true);
        var label = clone.Transform.Find("Text")!.SceneObject.GetComponent<Vexel.Engine.UI.Text>()!;
        label.Content = "副本";
        int cloneClicks = 0;
        clone.OnClick.AddListener(() => cloneClicks++);
        Player.Step();

        // The copy got a fresh event: only the listener added to it.
        Assert.Equal(1, clone.OnClick.ListenerCount);
        // The reference must lead to the copy's own Image, or its tints would colour the template.
        Assert.Same(clone.SceneObject.GetComponent<Image>(), clone.TargetGraphic);
        Assert.Equal("模板", template.Transform.Find("Text")!.SceneObject.GetComponent<Vexel.Engine.UI.Text>()!.Content);
        Click(CenterOf(clone));
        Assert.Equal(1, cloneClicks);
        Assert.Equal(0, templateClicks);
    }

    [Fact]
    public void AClonedFieldAndSliderPointIntoTheirOwnTrees()
    {
        var field = UiFactory.CreateInputField(Root, "Input_y", "", InputField.InputContentType.DecimalNumber);
        var slider = UiFactory.CreateSlider(Root, "Slider_y");
        var fieldCopy = EngineObject.Instantiate(field, Root);
        var sliderCopy = EngineObject.Instantiate(slider, Root);
        // References to descendants must be redirected during cloning; otherwise typing into the
        // copy would show up in the source field.
        Assert.True(fieldCopy.TextComponent!.Transform.IsChildOf(fieldCopy.Transform));
        Assert.True(sliderCopy.HandleRect!.Transform.IsChildOf(sliderCopy.Transform));
        // Moves the copy to a spot of its own, so the click cannot land on the source field.
        Place(fieldCopy, 100, 100, 160, 40);
        Player.Step();
        Click(CenterOf(fieldCopy));
        Type("-2.5");
        Assert.Equal("-2.5", fieldCopy.Text);
        Assert.Equal("", field.Text);
        sliderCopy.Value = 1;
        Assert.Equal(0f, slider.Value);
    }
}

/*
 * Computes and applies automatic sizes and positions for UI rectangles. LayoutPass collects the
 * active controllers under a root canvas and drives four steps in a fixed order: gather widths,
 * set widths, gather heights, set heights. Groups gather through LayoutUtility, which merges the
 * sizes reported by the components of a child, and keep their own totals so that a parent group
 * can read them the same way. RectChildren is filled in the first step and reused by the other
 * three. ContentSizeFitter takes part only in the two setting steps, resizing its own object.
 */
using System.Numerics;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;

namespace Vexel.Engine.UI;

/// <summary>Sizes an object reports to layout groups; -1 (or less) means "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several elements on one object, the highest priority with a value wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles during the layout pass (children for groups, itself for fitters).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own rectangle; it runs before the groups of the same object.</summary>
public interface ILayoutSelfController : ILayoutController;

/// <summary>An element that layout groups leave out.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Space kept free inside a layout group, in canvas units.</summary>
[Serializable]
public sealed class RectOffset
{
    public int Left, Right, Top, Bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;

    public override string ToString() => $"RectOffset (l:{Left} r:{Right} t:{Top} b:{Bottom})";
}

/// <summary>Overrides the sizes an object reports to layout groups.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializeField] private bool _ignoreLayout;
    /// <summary>
    /// The -1 defaults mean no opinion, so an untouched field lets the other components of the
    /// object decide.
    /// </summary>
    [SerializeField] private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    /// <summary>
    /// One above the 0 that Image and the layout groups report, so a value set here wins over
    /// theirs. The setters only store; the next layout pass reads the result.
    /// </summary>
    [SerializeField] private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set => _ignoreLayout = value; }
    public float MinWidth { get => _minWidth; set => _minWidth = value; }
    public float MinHeight { get => _minHeight; set => _minHeight = value; }
    public float PreferredWidth { get => _preferredWidth; set => _preferredWidth = value; }
    public float PreferredHeight { get => _preferredHeight; set => _preferredHeight = value; }
    public float FlexibleWidth { get => _flexibleWidth; set => _flexibleWidth = value; }
    public float FlexibleHeight { get => _flexibleHeight; set => _flexibleHeight = value; }
    public int LayoutPriority { get => _layoutPriority; set => _layoutPriority = value; }
}

/// <summary>Reads the combined layout sizes of an object's elements.</summary>
public static class LayoutUtility
{
    private static readonly Func<ILayoutElement, float> MinW = static e => e.MinWidth, PrefW = static e => e.PreferredWidth, FlexW = static e => e.FlexibleWidth;
    private static readonly Func<ILayoutElement, float> MinH = static e => e.MinHeight, PrefH = static e => e.PreferredHeight, FlexH = static e => e.FlexibleHeight;

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, MinW, 0);
    /// <summary>
    /// The preferred size is never below the minimum, even when the two come from different
    /// components. The space sharing in the groups relies on this.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetLayoutProperty(rect, MinW, 0), GetLayoutProperty(rect, PrefW, 0));
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, FlexW, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, MinH, 0);
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetLayoutProperty(rect, MinH, 0), GetLayoutProperty(rect, PrefH, 0));
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, FlexH, 0);

    /// <summary>
    /// Walks the object's components and keeps the value with the highest priority; on equal
    /// priority the larger value wins. If an Image prefers 64 at priority 0 and a LayoutElement
    /// says 100 at priority 1, the result is 100. The default is returned when no component has an
    /// opinion.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        float result = defaultValue;
        int best = int.MinValue;
        var comps = rect.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Disabled components have no say, just as if they were absent.
            if (comps[i] is not ILayoutElement e || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            float v = property(e);
            // Tested before the priority, so a high-priority element holding -1 does not hide a
            // lower one with a real value.
            if (v < 0) continue;
            int p = e.LayoutPriority;
            if (p < best) continue;
            if (p > best) { result = v; best = p; }
            else if (v > result) result = v;
        }
        return result;
    }

    /// <summary>
    /// A single enabled component asking to be ignored is enough, whatever the others say.
    /// </summary>
    internal static bool Ignores(RectTransform rect)
    {
        var comps = rect.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer { IgnoreLayout: true } && comps[i] is Behaviour { IsActiveAndEnabled: true }) return true;
        return false;
    }
}

/// <summary>
/// Arranges the active child rectangles (those not ignoring layout). Layout runs once per frame for each root
/// canvas: sizes are gathered children first and applied parents first, widths before heights (text height depends
/// on its width). Children are anchored to the group's top-left while driven. Main thread.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutController
{
    [SerializeField] private RectOffset _padding = new();
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Refilled by CalculateLayoutInputHorizontal and read by the three later steps of the same
    /// pass. Overrides of that method must call the base first, or they work on the children of the
    /// previous pass.
    /// </summary>
    protected readonly List<RectTransform> RectChildren = [];
    /// <summary>
    /// X holds the width totals and Y the height totals. The minimum and preferred values include
    /// the padding.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectOffset Padding { get => _padding; set => _padding = value ?? new RectOffset(); }

    /// <summary>Where children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment { get => _childAlignment; set => _childAlignment = value; }

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    public int LayoutPriority => 0;

    /// <summary>Gathers the children and the widths the group needs. Called children-first in the layout pass.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var so = children[i].SceneObject;
            // Inactive children and those that ask to be ignored take no space and are not moved,
            // and neither are children without a RectTransform.
            if (!so.ActiveInHierarchy) continue;
            var rt = so.GetComponent<RectTransform>();
            if (rt == null || LayoutUtility.Ignores(rt)) continue;
            RectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { _totalMin.X = totalMin; _totalPreferred.X = totalPreferred; _totalFlexible.X = totalFlexible; }
        else { _totalMin.Y = totalMin; _totalPreferred.Y = totalPreferred; _totalFlexible.Y = totalFlexible; }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>
    /// Reads the anchor value as a row and a column of a 3 by 3 table and turns them into 0, 0.5 or
    /// 1. Value 5 gives column 2, so 1 across, and row 1, so 0.5 down.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>
    /// The argument must not contain the padding, which is added here. With 200 available, 100
    /// required, padding 10 left and 20 right, and alignment 0.5, the result is 10 + (200 - 130) *
    /// 0.5 = 45. Content that is too large makes the difference negative and, unless aligned to the
    /// start, overflows towards the start edge too.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        return (axis == 0 ? _padding.Left : _padding.Top) + (available - required) * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the group's left (axis 0) or top (axis 1) edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, axis == 0 ? rect.SizeDelta.X : rect.SizeDelta.Y);

    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);
}

/// <summary>Shared logic of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] private float _spacing;
    [SerializeField] private bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    [SerializeField] private bool _childControlWidth = true, _childControlHeight = true;

    /// <summary>Gap between neighbouring children.</summary>
    public float Spacing { get => _spacing; set => _spacing = value; }

    /// <summary>Give children extra width when there is room (as if flexible).</summary>
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => _childForceExpandWidth = value; }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => _childForceExpandHeight = value; }

    /// <summary>Set the children's widths from their layout sizes (otherwise only positions are set).</summary>
    public bool ChildControlWidth { get => _childControlWidth; set => _childControlWidth = value; }
    public bool ChildControlHeight { get => _childControlHeight; set => _childControlHeight = value; }

    /// <summary>
    /// Works out the group's own size on one axis from its children. Along the stacking direction
    /// sizes add up; across it the largest child decides.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when the axis lies across the stacking direction: width for a vertical group,
        // height for a horizontal one.
        bool alongOther = isVertical ^ (axis == 1);
        for (int i = 0; i < RectChildren.Count; i++)
        {
            GetChildSizes(RectChildren[i], axis, control, expand, out float min, out float preferred, out float flexible);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Each child adds a gap after itself and the last gap is taken off below. Three
                // children of 20 with spacing 5 and padding 10 give 10 + 3 * 25 - 5 = 80.
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                // The flexible total is a sum of weights, not a length. Three children that are
                // only force-expanded give 3.
                totalFlexible += flexible;
            }
        }
        // An empty group added no gap, so nothing is taken off and its size is just the padding.
        if (!alongOther && RectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Places the children using the totals stored by CalcAlongAxis for the same axis, so that must
    /// have run earlier in the pass. Child sizes are read again here rather than kept.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        // Across the stacking direction each child is sized and aligned on its own; spacing and
        // the group totals play no part.
        if (alongOther)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < RectChildren.Count; i++)
            {
                var child = RectChildren[i];
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                float required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // A child whose size is not controlled keeps it and is aligned within its
                    // slot: a slot of 100, a child of 40 and alignment 0.5 shift it by 30.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        // Room beyond the preferred total goes to flexible children in proportion to their
        // weights. If nobody is flexible, the whole block moves by the alignment instead.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0)
                flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // When space is short of the preferred total, all children shrink towards their minimum by
        // the same fraction. With totals 100 and 200 and size 150 the fraction is 0.5, so a child
        // between 40 and 80 gets 60. Below the minimum total the fraction stays 0 and the children
        // overflow. The test avoids dividing by zero when the totals are equal.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);

        for (int i = 0; i < RectChildren.Count; i++)
        {
            var child = RectChildren[i];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot size, not the child's own size, so the slots stay in step even
            // when children keep their sizes.
            pos += childSize + _spacing;
        }
    }

    /// <summary>
    /// An uncontrolled child counts with its present SizeDelta as both minimum and preferred size,
    /// and its layout components are not asked.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises the weight to at least 1, while a larger weight set on the child is kept. For an
        // uncontrolled child this widens the slot, not the child.
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Must come first, because it refills the child list that CalcAlongAxis measures.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Lines children up left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Puts children into cells of one size, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers matter: the value modulo 2 tells left from right and the value divided by 2
    /// tells upper from lower, as SetCellsAlongAxis decodes them.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    [SerializeField] private Corner _startCorner = Corner.UpperLeft;
    [SerializeField] private Axis _startAxis = Axis.Horizontal;
    [SerializeField] private Vector2 _cellSize = new(100, 100);
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private Constraint _constraint = Constraint.Flexible;
    [SerializeField] private int _constraintCount = 2;

    public Corner StartCorner { get => _startCorner; set => _startCorner = value; }
    /// <summary>Which way cells fill first.</summary>
    public Axis StartAxis { get => _startAxis; set => _startAxis = value; }
    public Vector2 CellSize { get => _cellSize; set => _cellSize = value; }
    public Vector2 Spacing { get => _spacing; set => _spacing = value; }
    public Constraint ConstraintMode { get => _constraint; set => _constraint = value; }
    /// <summary>
    /// Kept at 1 or more, since the count is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set => _constraintCount = Math.Max(1, value); }

    /// <summary>
    /// Reports the width for the number of columns the constraint implies. Only the flexible mode
    /// has a range, from one column up to a roughly square grid: 10 children prefer 4 columns.
    /// </summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count, minColumns, preferredColumns;
        if (_constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count, minRows;
        if (_constraint == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else if (_constraint == Constraint.FixedRowCount) minRows = _constraintCount;
        else
        {
            // The width is already final here, because the pass sets widths before it gathers
            // heights. The flexible mode needs it to know how many cells fit in a row.
            float width = RectTransform.Size.X;
            // Spacing is added to the width because the last cell has no gap after it: 430 of
            // inner width with cells of 100 and spacing 10 gives 440 / 110 = 4 columns. Without
            // it, an exact fit would lose a column. The 0.001 absorbs float error.
            int cellsX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellsX);
        }
        float space = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        int n = RectChildren.Count;
        if (axis == 0)
        {
            // Sizes only; positions need both axes and are set in the vertical step.
            for (int i = 0; i < n; i++)
            {
                var rt = RectChildren[i];
                // Both anchors go to the parent's top-left corner, so SizeDelta is the cell's
                // actual size and not an offset from a stretched rectangle.
                rt.AnchorMin = new Vector2(0, 1);
                rt.AnchorMax = new Vector2(0, 1);
                rt.SizeDelta = _cellSize;
            }
            return;
        }
        var size = RectTransform.Size;
        int cellsX = 1, cellsY = 1;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellsX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns need 2 + 1 = 3 rows. With no
            // more children than columns, one row is enough.
            if (n > cellsX) cellsY = n / cellsX + (n % cellsX > 0 ? 1 : 0);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellsY = _constraintCount;
            if (n > cellsY) cellsX = n / cellsY + (n % cellsY > 0 ? 1 : 0);
        }
        else
        {
            // A cell and gap that add up to 0 or less cannot be divided by, so the count becomes
            // unlimited and is later held to the number of children.
            cellsX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellsY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        // LowerLeft is 2, which gives cornerX 0 and cornerY 1, so only the rows are mirrored.
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int perMain, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            perMain = cellsX;
            // The cells in use, not those that would fit, define the block that gets aligned. Two
            // children in a row with room for four make a block two cells wide. The inner maximum
            // of 1 keeps the clamp bounds in order when there are no children.
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }
        // Size of the used block without padding, which GetStartOffset adds.
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // With 3 cells along the main axis, child 5 lands in column 2, row 1 when rows fill
            // first, and in column 1, row 2 when columns do.
            if (_startAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors within the used columns, so the first child sits at the right edge of the
            // block and not of the whole group. Rows do the same below.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(RectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to its layout size (a list's content growing with its items).</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    [SerializeField] private FitMode _horizontalFit, _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set => _horizontalFit = value; }
    public FitMode VerticalFit { get => _verticalFit; set => _verticalFit = value; }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);
    public void SetLayoutVertical() => Fit(1, _verticalFit);

    /// <summary>
    /// Reads the sizes reported by components on this same object, typically a layout group, whose
    /// totals for this axis were gathered in the step before. If no component has an opinion the
    /// size becomes 0. The cast relies on RectAxis numbering the axes as this code does.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }
}

/// <summary>The per-frame layout pass over one root canvas.</summary>
internal static class LayoutPass
{
    /// <summary>
    /// One list shared by all runs and cleared at both ends, so a layout callback must not start
    /// another run while one is in progress.
    /// </summary>
    private static readonly List<Component> Controllers = [];

    /// <summary>
    /// The list holds parents before children. Walking it backwards gathers child sizes before the
    /// parents that sum them, and walking it forwards fixes a parent's size before its children
    /// divide it. Both width steps must finish before heights are gathered, because heights may
    /// depend on the final widths.
    /// </summary>
    public static void Run(RectTransform root)
    {
        Controllers.Clear();
        Collect(root.Transform);
        if (Controllers.Count == 0) return;
        for (int i = Controllers.Count - 1; i >= 0; i--)
            if (Controllers[i] is LayoutGroup g) g.CalculateLayoutInputHorizontal();
        for (int i = 0; i < Controllers.Count; i++) ((ILayoutController)Controllers[i]).SetLayoutHorizontal();
        for (int i = Controllers.Count - 1; i >= 0; i--)
            if (Controllers[i] is LayoutGroup g) g.CalculateLayoutInputVertical();
        for (int i = 0; i < Controllers.Count; i++) ((ILayoutController)Controllers[i]).SetLayoutVertical();
        Controllers.Clear();
    }

    private static void Collect(Transform t)
    {
        var so = t.SceneObject;
        // An inactive object drops out with its whole subtree, since the recursion is below this
        // test.
        if (!so.ActiveSelf) return;
        var comps = so.Components;
        // Two loops rather than one, so that a fitter precedes a group on the same object whatever
        // their component order. The fitter thus settles the rectangle before the group shares it
        // out.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutSelfController && comps[i] is Behaviour { IsActiveAndEnabled: true }) Controllers.Add(comps[i]);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController and not ILayoutSelfController && comps[i] is Behaviour { IsActiveAndEnabled: true }) Controllers.Add(comps[i]);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }
}

using System.Numerics;
using Vexel.Engine.Scene;

namespace Vexel.App.Widgets;

/// <summary>Keeps its object at the local position it started at: after every frame's updates it puts itself back.</summary>
public sealed class LimitPos : Behaviour
{
    [NonCopied] public Vector3 mPos;

    protected override void Start() => mPos = Transform.LocalPosition;

    protected override void LateUpdate()
    {
        if (Transform.LocalPosition != mPos) Transform.LocalPosition = mPos;
    }
}

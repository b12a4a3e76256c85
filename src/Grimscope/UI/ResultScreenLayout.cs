namespace Grimscope.UI;

/// <summary>
/// Child positions of the fail, success and gun reward panels, shared by their builders and components.
///
/// Fail panel (FailScreenController):    0 backdrop  1 ribbon frame  2 try-again button  3 shine  4 crying face
/// Success panel (SuccessScreenController): 0 backdrop  1 shine  2 ribbon frame  3 continue button  4 face  ... 6 total amount
/// Gun reward panel (GunReward):          0 backdrop  1 shine  2 ribbon  3 rifle (AwardGunRotator)  4 text  5 dismiss button
/// </summary>
public static class ResultScreenLayout
{
    public const int FailBackground = 0;
    public const int FailRibbon = 1;
    public const int FailTryAgain = 2;
    public const int FailShine = 3;
    public const int FailFace = 4;

    public const int SuccessBackground = 0;
    public const int SuccessShine = 1;
    public const int SuccessRibbon = 2;
    public const int SuccessContinue = 3;
    public const int SuccessFace = 4;
    public const int SuccessTotal = 6;

    public const int GunRewardRifle = 3;
    public const int GunRewardButton = 5;

    /// <summary>The fail panel's canvas (two levels above the panel) draws over the other interface canvases at this order.</summary>
    public const int FailCanvasOrder = 7;
}

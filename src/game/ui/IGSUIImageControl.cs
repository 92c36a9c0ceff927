namespace Tickroom.Game;

/// <summary>An image, seen through a mask.</summary>
public interface IGSUIImageControl : IGSUIControl
{
    void SetImage(GSUIImageDesc image);

    GSUIImageDesc GetImageDesc();

    void SetMask(GSUIImageDesc mask);

    GSUIImageDesc GetMaskDesc();
}

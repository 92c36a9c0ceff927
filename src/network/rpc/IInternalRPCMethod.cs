namespace Tickroom.Network;

/// <summary>
/// A method with the coding of its parameter and reply. The client needs only the name; the rest serves the code that
/// makes the calls.
/// </summary>
public interface IInternalRPCMethod<TParam, TReply>
{
    string GetName();

    TReply Call(TParam param);

    byte[] EncodeParam(TParam param);

    byte[] EncodeReply(TReply reply);

    TParam DecodeParam(byte[] bytes);

    TReply DecodeReply(byte[] bytes);
}

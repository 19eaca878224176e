namespace Mirebolt.App.engagement;

/// <summary>The like state of one content for the signed-in user, and the way to change it.</summary>
public interface ILikeModel
{
    /// <summary>The last state the server gave: "0" not liked, any other integer liked.</summary>
    string Like { get; }

    /// <summary>Setting it asks the server for the content's state.</summary>
    int Content { get; set; }

    /// <summary>Asks the server for the state: 1 like, 0 unlike.</summary>
    void ChangeState(int state);
}

using Vantor;
using Vantor.Timeline;

/// <summary>A placeholder on test scenes: a director and a message id, used by nothing.</summary>
public class test_timeline : Behaviour
{
    public PlayableDirector? pd;
    public string msgId = "";
}

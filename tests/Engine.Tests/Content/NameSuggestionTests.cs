/*
 * Checks the hint that NameSuggestions.DidYouMean gives for an unknown name against one fixed list
 * of field names. The hint starts with a space, ready to follow other text, and is empty when
 * nothing is close.
 */
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Content;

public class NameSuggestionTests
{
    /// <summary>
    /// m_Condition and m_ConditionValue are close on purpose: "m_Conditoin" must suggest only the
    /// nearer one.
    /// </summary>
    private static readonly string[] Fields = { "m_SplineT", "m_Direction", "m_SpecificTarget", "m_TriggerCount", "m_Condition", "m_ConditionValue", "m_Event" };

    [Theory]
    [InlineData("m_SplineTime", " (did you mean m_SplineT?)")]
    [InlineData("m_splinet", " (did you mean m_SplineT?)")]       // only the case differs
    [InlineData("m_Drection", " (did you mean m_Direction?)")]     // a letter left out
    [InlineData("m_Conditoin", " (did you mean m_Condition?)")]  // two letters swapped
    [InlineData("m_Trigger", " (did you mean m_TriggerCount?)")]   // cut short
    [InlineData("m_Speed", "")]                                     // nothing is near: no guess
    [InlineData("", "")]
    public void A_misspelled_name_gets_the_nearest_known_names_and_a_far_one_none(string name, string expected)
    {
        Assert.Equal(expected, NameSuggestions.DidYouMean(name, Fields));
    }
}

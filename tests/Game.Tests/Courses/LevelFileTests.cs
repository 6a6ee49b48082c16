/*
 * Puts one faulty element at a time into an otherwise minimal level and checks the exact error
 * from LevelFileReader. Read supplies the river, banks, spawn, finish and style, so a row holds
 * nothing but the element under test. The messages are compared whole, which fixes the file name,
 * the element index, the field and the reason.
 */
using System.Text;
using Courses;
using TwinOars.Engine.Content;

namespace TwinOars.Game.Tests.Courses;

public class LevelFileTests
{
    private const string Style = """{"schemaVersion":1,"materials":{"water":"#2E9FD8","bank":"#7CC35A","finish":"#FFFFFF"}}""";

    /// <summary>
    /// With two dollar signs only double braces are filled in, so the single braces of the JSON
    /// stand as they are. The style callback ignores the path it is asked for and returns Style.
    /// </summary>
    private static LevelDefinition Read(string element) =>
        LevelFileReader.Read("levels/Level_T.json", Encoding.UTF8.GetBytes($$"""
            {"schemaVersion":1,"name":"Level_T","style":"shared/s.json",
             "river":{"width":10,"path":[[0,0],[0,100]]},"banks":{"height":1,"width":2},
             "spawn":{"position":[0,0,4],"yaw":0},"finish":{"position":[0,0,90],"yaw":0},
             "elements":[{{element}}]}
            """), _ => Encoding.UTF8.GetBytes(Style), "Level_T");

    /// <summary>
    /// The rows lean on the river above, which runs along x = 0 from z = 0 to 100 and is 10 wide,
    /// so the water ends at x = 5 and a coin at x = 7 is off it. Other rows break a rule between
    /// two fields, such as a pivot 2 m up with a 4 m arm. The rest have a missing or unknown field,
    /// a wrong type, or a value out of range, such as an angle of 60 where 45 is the most.
    /// </summary>
    [Theory]
    [InlineData("""{"kind":"coin","position":[7,0.8,20]}""", "Level_T.json: elements[0].position: is not on the river")]
    [InlineData("""{"kind":"sphere","type":"blue","position":[0,1,20],"radius":1,"force":10}""", "Level_T.json: elements[0].type: 'blue' is not yellow or red")]
    [InlineData("""{"kind":"trap","group":"slide","position":[0,0,20]}""", "Level_T.json: elements[0].size: missing")]
    [InlineData("""{"kind":"trap","group":"swing","position":[0,2,20],"length":4}""", "Level_T.json: elements[0].position: the pivot at 2 m is lower than the arm's length of 4 m")]
    [InlineData("""{"kind":"trap","group":"spin","position":[0,0,20],"length":4,"effect":"fatal"}""", "Level_T.json: elements[0].effect: 'fatal' is not push or deadly")]
    [InlineData("""{"kind":"ramp","position":[0,0,20],"width":4,"length":5,"angle":60,"jumpForce":1,"forwardForce":1}""", "Level_T.json: elements[0].angle: 60 is outside 5 to 45")]
    [InlineData("""{"kind":"wind","position":[0,1,20],"size":[4,4,4],"force":3,"speed":2}""", "Level_T.json: elements[0].speed: unknown field")]
    [InlineData("""{"kind":"bonus","position":[0,0,20],"radius":2,"amount":1.5}""", "Level_T.json: elements[0].amount: expected a whole number")]
    [InlineData("""{"kind":"deadzone","position":[0,0,20],"size":[4,4,0],"visible":true}""", "Level_T.json: elements[0].size: every axis must be at least 0.1")]
    [InlineData("""{"kind":"deadzone","position":[0,0,20],"size":[4,4,4],"visible":"yes"}""", "Level_T.json: elements[0].visible: expected true or false")]
    [InlineData("""{"kind":"checkpoint","position":[0,0,20],"width":0}""", "Level_T.json: elements[0].width: 0 is outside 1 to 100")]
    public void A_bad_element_is_refused_naming_the_file_and_the_field(string element, string message)
    {
        var e = Assert.Throws<ContentException>(() => Read(element));
        // Equality and not a prefix match, so a change to the wording or to the reported field
        // shows up here.
        Assert.Equal(message, e.Message);
    }
}

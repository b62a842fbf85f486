/*
 * Checks that a list described only by layout JSON works once loaded: scroll view, table view and
 * refresh header must find each other through the names in the layout. The test adds the JSON as a
 * resource, instantiates it under the canvas, then reloads the table and runs a frame before it
 * reads any range. Pointer drags enter at the scroll view, whose onValueChanged entry calls the
 * table, and the table passes a pull on to its header.
 */
using Quiz.Engine;
using Quiz.Engine.Testing;

namespace Quiz.Client.Tests.Widgets;

/// <summary>A list with its pull-to-refresh header set up the way screen layouts set it up.</summary>
public sealed class TableLayoutTests : IDisposable
{
    private readonly ClientHost m_client = new();

    public void Dispose() => m_client.Dispose();

    /// <summary>
    /// References such as "List/Content/Header" are paths from the panel's root, so renaming an
    /// object means changing each path to it. The header's pivot is at its bottom and its anchor at
    /// the content's top, which puts it just above the first row. Templates is inactive because its
    /// cell is only copied from.
    /// </summary>
    private const string Layout = """
        {
          "name": "ListPanel", "rect": "fill",
          "children": [
            { "name": "List", "rect": { "size": [750, 1000] },
              "components": [
                { "type": "Image", "color": "#FFFFFF00" },
                { "type": "RectMask" },
                { "type": "XScrollRect", "content": "List/Content", "horizontal": false,
                  "onValueChanged": [ { "method": "OnScrollValueChanged", "target": "List", "value": true } ] },
                { "type": "XTableView", "m_data": "Data", "m_cells": ["Templates/Cell"], "m_headViews": [null],
                  "m_refreshHeader": "List/Content/Header" }
              ],
              "children": [
                { "name": "Content",
                  "children": [
                    { "name": "Header",
                      "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 0], "size": [750, 100] },
                      "components": [ { "type": "XTableRefreshHeader", "m_tableView": "List",
                        "m_refreshBackCircle": "List/Content/Header/Circle", "m_refreshView": "List/Content/Header/View" } ],
                      "children": [
                        { "name": "Circle", "components": [ { "type": "Image" }, { "type": "Animation" } ] },
                        { "name": "View", "active": false, "components": [ { "type": "Image" } ] }
                      ] }
                  ] }
              ] },
            { "name": "Templates", "active": false,
              "children": [ { "name": "Cell", "rect": { "size": [750, 150] }, "components": [ { "type": "TestTableCell" } ] } ] },
            { "name": "Data", "components": [ { "type": "TestTableData" } ] }
          ]
        }
        """;

    [Fact]
    public void ALaidOutListFollowsItsScrollViewAndWiresItsHeader()
    {
        m_client.AddResource("Panels/ListPanel.json", Layout);
        var panel = m_client.Engine.Scene.Resources.Instantiate("Panels/ListPanel", m_client.Engine.Canvas)!;
        var table = panel.Find("List")!.GetComponent<XTableView>()!;
        var header = panel.Find("List/Content/Header")!.GetComponent<XTableRefreshHeader>()!;
        table.ReloadData();
        m_client.Engine.Step();
        // The list is 1000 high and a cell 150, so 6.67 cells fit and seven are needed to fill it.
        Assert.Equal((0, 7), table.VisibleRange(0));

        m_client.Engine.Drag("Canvas/ListPanel/List", new System.Numerics.Vector2(0, 300));
        m_client.Engine.Step(10);
        Assert.True(table.VisibleRange(0).Start > 0, $"range {table.VisibleRange(0)}");

        // Dragging down from the top goes through the scroll view's callbacks into the header.
        table.ReloadData();
        m_client.Engine.Step();
        // The pointer stays pressed after six small moves, 60 units in all and less than the
        // header's height of 100. The state has to be read before the release, which ends the
        // pull.
        m_client.Engine.Pointer.MoveTo("Canvas/ListPanel/List").Press().DragBy(new System.Numerics.Vector2(0, -60), 6);
        Assert.Equal(ETableRefreshHeaderState.RefreshHeaderStatePulling, header.State);
        m_client.Engine.Pointer.Release();
        // Both assemblies are passed because the layout names component types from each: the
        // widgets from the client, TestTableCell and TestTableData from the tests.
        LayoutCheck.AssertPanels(Path.Combine(m_client.Engine.Scene.Resources.Root), typeof(XGame).Assembly, typeof(TestTableData).Assembly);
    }
}

#!/usr/bin/python3
"""Walks the accessibility tree of a running Lunora window over AT-SPI, as a screen reader sees it.

Arguments: the name of the menu button, then the names of the menu entries to open one after another.
For the page shown first and for each entry's page, prints one line per focusable control a screen reader
would announce without a name ("UNNAMED <page>: <role>"), then "PAGES <count>" and exits 0; exits 2 when the
window or a control to press cannot be found.
"""
import sys
import time

import pyatspi


def find_app(menu_button, timeout=60):
    """The app once its main pages are up (past the splash): when its menu button is in the tree."""
    deadline = time.time() + timeout
    while time.time() < deadline:
        desktop = pyatspi.Registry.getDesktop(0)
        for i in range(desktop.childCount):
            app = desktop.getChildAtIndex(i)
            if app is not None and app.childCount > 0 and any(named(n) == named_text(menu_button) for n in controls(app)):
                return app
        time.sleep(0.5)
    return None


def named_text(text):
    return (text or "").replace("\u2060", "")


def named(node):
    return named_text(node.name)


def walk(node, found, depth=0):
    if node is None or depth > 60:
        return
    try:
        states = node.getState()
        if not states.contains(pyatspi.STATE_SHOWING) and depth > 2:
            return
        found.append(node)
        for i in range(node.childCount):
            walk(node.getChildAtIndex(i), found, depth + 1)
    except Exception:
        return


def controls(app):
    # The tree changes as pages come and go: read it afresh, not from the library's cache.
    app.clear_cache()
    found = []
    walk(app, found)
    return found


# A control with no accessible name of its own reaches AT-SPI named by its class: that is no name to a listener.
CLASS_NAMES = {"Button", "ToggleButton", "RepeatButton", "ReadThisButton", "TextBox", "CheckBox", "RadioButton",
               "ComboBox", "ComboBoxItem", "Slider", "ListBox", "ListBoxItem", "ToggleSwitch", "Expander", "TabItem",
               "MenuItem", "ScrollViewer", "ScrollBar", "AvaPlot", "ItemsControl", "ContentControl", "UserControl"}


def unnamed(app, page):
    lines = []
    for node in controls(app):
        states = node.getState()
        if states.contains(pyatspi.STATE_FOCUSABLE) and states.contains(pyatspi.STATE_SHOWING) \
                and states.contains(pyatspi.STATE_ENABLED) and (not named(node).strip() or named(node) in CLASS_NAMES):
            lines.append(f"UNNAMED {page}: {node.getRoleName()} '{node.name}'")
    return sorted(set(lines))


def press(app, name, timeout=10):
    deadline = time.time() + timeout
    wanted = named_text(name)
    while time.time() < deadline:
        for node in controls(app):
            if named(node) == wanted and node.getState().contains(pyatspi.STATE_SHOWING):
                try:
                    action = node.queryAction()
                    action.doAction(0)
                    time.sleep(1.0)
                    return True
                except NotImplementedError:
                    pass
        time.sleep(0.5)
    return False


def shown_names(app):
    return [f"{n.getRoleName()} '{n.name}'" for n in controls(app) if n.getState().contains(pyatspi.STATE_FOCUSABLE)]


def main():
    menu_button, entries = sys.argv[1], sys.argv[2:]
    app = find_app(menu_button)
    if app is None:
        print("NO WINDOW with " + menu_button)
        return 2
    time.sleep(1)
    for line in unnamed(app, "first page"):
        print(line)
    pages = 1
    for entry in entries:
        if not press(app, menu_button):
            print(f"NOT FOUND {menu_button} among: " + " | ".join(shown_names(app)))
            return 2
        if not press(app, entry):
            print(f"NOT FOUND {entry}")
            return 2
        pages += 1
        for line in unnamed(app, entry):
            print(line)
    print(f"PAGES {pages}")
    return 0


sys.exit(main())

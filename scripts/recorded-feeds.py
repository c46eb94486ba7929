#!/usr/bin/env python3
"""Serves the recorded government feeds on 127.0.0.1 for a demo without internet (run.sh --recorded-feeds).

  /<dataType>-<lang>.json  the Observatory's recorded replies (fnd, rhrread, warnsum; en, tc), their dates moved
                           so that the forecast starts tomorrow and the readings are of today
  /eng.xml, /cht.xml       the recorded AQHI feeds
  /weather-history.json    the demo's past weather, 180 days up to yesterday, in the app's kept-days format

The past weather follows the demo account's diary (src/Lunora.Api/Admin/DemoHistory.cs): both go by a day's
place in the calendar's runs of eight (its day number modulo 8). The low drops by 6 °C on the first symptom
day of each run, so the demo's triggers section finds symptom days after cold drops; humidity and the AQHI
follow rules of their own that the diary does not.
"""
import datetime
import http.server
import json
import os
import re
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
WEATHER = os.path.join(ROOT, "tests", "Lunora.App.Tests", "Weather", "Feeds")
AQHI = os.path.join(ROOT, "tests", "Lunora.App.Tests", "Insights", "Feeds")
RECORDED_TOMORROW = datetime.date(2026, 1, 21)
LOWS = [19, 19, 13, 14, 15, 16, 17, 18]
WEEK_EN = ["Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday", "Sunday"]
WEEK_TC = ["星期一", "星期二", "星期三", "星期四", "星期五", "星期六", "星期日"]


def day_number(day):
    return day.toordinal() - 1


def moved(text, lang):
    """The recorded reply with every date moved by the days between its tomorrow and ours."""
    shift = datetime.date.today() + datetime.timedelta(days=1) - RECORDED_TOMORROW

    def compact(m):
        day = datetime.datetime.strptime(m.group(1), "%Y%m%d").date() + shift
        return '"forecastDate": "%s"' % day.strftime("%Y%m%d")

    def iso(m):
        return (datetime.date.fromisoformat(m.group(1)) + shift).isoformat() + "T"

    text = re.sub(r'"forecastDate": "(\d{8})"', compact, text)
    text = re.sub(r"(\d{4}-\d{2}-\d{2})T", iso, text)
    doc = json.loads(text)
    for day in doc.get("weatherForecast", []) if isinstance(doc, dict) else []:
        date = datetime.datetime.strptime(day["forecastDate"], "%Y%m%d").date()
        day["week"] = (WEEK_EN if lang == "en" else WEEK_TC)[date.weekday()]
    return json.dumps(doc, ensure_ascii=False)


def history():
    today = datetime.date.today()
    records = []
    for back in range(180, 0, -1):
        day = today - datetime.timedelta(days=back)
        n = day_number(day)
        low = LOWS[n % 8]
        records.append({"date": day.isoformat(), "minTemp": low, "maxTemp": low + 5,
                        "maxRh": 96 if n % 5 == 0 else 82, "aqhi": 3 + n % 3})
    return json.dumps({"records": records})


class Feeds(http.server.BaseHTTPRequestHandler):
    def do_GET(self):
        path = self.path.split("?")[0].lstrip("/")
        body, kind = None, "application/json; charset=utf-8"
        m = re.fullmatch(r"(fnd|rhrread|warnsum)-(en|tc)\.json", path)
        if m:
            with open(os.path.join(WEATHER, path), encoding="utf-8") as f:
                body = moved(f.read(), m.group(2))
        elif path in ("eng.xml", "cht.xml"):
            with open(os.path.join(AQHI, path), encoding="utf-8") as f:
                body, kind = f.read(), "application/xml; charset=utf-8"
        elif path == "weather-history.json":
            body = history()
        if body is None:
            self.send_error(404)
            return
        data = body.encode("utf-8")
        self.send_response(200)
        self.send_header("Content-Type", kind)
        self.send_header("Content-Length", str(len(data)))
        self.end_headers()
        self.wfile.write(data)

    def log_message(self, fmt, *args):
        sys.stderr.write("recorded feeds: " + fmt % args + "\n")


if __name__ == "__main__":
    port = int(sys.argv[1]) if len(sys.argv) > 1 else 8766
    http.server.ThreadingHTTPServer(("127.0.0.1", port), Feeds).serve_forever()
